/*
 * Lists ways of ending an edit in inspector fields and value cards, each paired with a sentence
 * that describes the expected outcome. A scenario builds its own rig, types, ends the edit and
 * returns what can then be seen: the text, the message, the value, whether the card is open, and
 * whether an undo step was made. TypeField and TypeInCard do the typing through keyboard events,
 * and helpers such as JunkInX, ScaleTyped and CardEnds write the sentence. Its wording must
 * therefore match the expected text exactly.
 */
using SDL;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Desktop;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

// A field's edit ends by Enter, Tab, a click away, the focus leaving the window, Escape or its card closing. Text the field
// cannot take stays with its reason until the field itself is edited again; a value taken at a bound of its range is said.
public partial class PressEndTests
{
    private const string NoNumber = NumberText.NotANumberMessage;

    /// <summary>
    /// The key names the field, the typed text and the way the edit ends. Building the table only
    /// stores the scenarios; no rig exists until one is called.
    /// </summary>
    private static readonly Dictionary<string, Road> FieldRoads = new()
    {
        ["X field with 'abc' · Tab"] = new(() => JunkInX(rig => rig.Test.Press(Key.Tab)),
            $"X shows 'abc', says 'X：{NoNumber}', position 0"),

        ["X field with 'abc' · focus moved on from Y"] = new(() => JunkInX(rig =>
        {
            // Tab refuses X and moves the focus to Y; the click then ends the visit to Y, which
            // must not clear the reason that belongs to X.
            rig.Test.Press(Key.Tab);
            rig.Studio.Click("korvane-transform-title");
        }), $"X shows 'abc', says 'X：{NoNumber}', position 0"),

        ["X field with 'abc' · Y edited to a number"] = new(() => JunkInX(rig => EnterField(rig, "korvane-position-1", "0.5")),
            $"X shows 'abc', says 'X：{NoNumber}', position 0"),

        ["X field with 'abc' · click away"] = new(() => JunkInX(rig => rig.Studio.Click("korvane-transform-title")),
            $"X shows 'abc', says 'X：{NoNumber}', position 0"),

        ["X field with 'abc' · focus leaves the window"] = new(() => JunkInX(rig =>
        {
            // Feeds a window event through the SDL translation, so the focus is lost the way the
            // platform reports it. The text stays, but no reason is shown.
            new SdlInput(rig.Test.Host, null!).Translate(new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST });
            rig.Studio.Settle();
        }), "X shows 'abc', says '', position 0"),

        ["X field with 'abc' · Escape"] = new(() => JunkInX(rig => rig.Test.Press(Key.Escape)),
            "X shows '0', says '', position 0"),

        ["X field with 'abc' · another object made current and back"] = new(() => JunkInX(rig =>
        {
            // Enter brings up the refusal first, so that the switch has both a kept text and its
            // reason to drop.
            rig.Test.Press(Key.Enter);
            rig.Studio.Doc.SetCurrent(rig.AddObject());
            // Lets the inspector show the other object before the first one returns; X then reads
            // 0 again.
            rig.Test.StepSeconds(0.25);
            rig.Studio.Doc.SetCurrent(rig.Object);
        }), "X shows '0', says '', position 0"),

        ["等比缩放 field with '-2' · Enter"] = new(() => ScaleTyped("-2"),
            $"scale 0.0001, Warning: {KorvaneStudioPresenter.ScaleClampNote(SceneObject.MinScale)}"),

        ["等比缩放 field with '0.00001' · Tab"] = new(() => ScaleTyped("0.00001", Key.Tab),
            $"scale 0.0001, Warning: {KorvaneStudioPresenter.ScaleClampNote(SceneObject.MinScale)}"),

        ["等比缩放 field with '1e20' · Enter"] = new(() => ScaleTyped("1e20"),
            $"scale 1000, Warning: {KorvaneStudioPresenter.ScaleClampNote(1000)}"),

        ["等比缩放 field with '2' · Enter"] = new(() => ScaleTyped("2"), "scale 2, no toast"),

        ["chamfer card with a width past its range · Enter"] = new(() => Chamfer("50", Key.Enter),
            "card says '宽度可取 0.01cm 到 45.00cm，已按上限 45.00cm 取值'; closed; Warning: "
            + "已切角 1 边（新增端帽需重新展开 UV）；宽度可取 0.01cm 到 45.00cm，已按上限 45.00cm 取值"),

        ["chamfer card with a width as long as the edge · Enter"] = new(() => Chamfer("100", Key.Enter),
            "card says '请输入大于 0.00cm 且小于 100.00cm 的数值；切角宽度可取 0.01cm 到 45.00cm，45.00cm 到 100.00cm 之间的按 45.00cm 切角'; open; no step"),

        ["chamfer card with 'abc' · Enter"] = new(() => Chamfer("abc", Key.Enter), $"card says '{NoNumber}'; open; no step"),

        ["chamfer card with 'abc' · Escape"] = new(() => Chamfer("abc", Key.Escape), $"card says '{NoNumber}'; closed; no step"),

        ["chamfer card with a width in range · Enter"] = new(() => Chamfer("30", Key.Enter),
            "card says ''; closed; Success: 已切角 1 边（新增端帽需重新展开 UV）"),

        ["inset card with 99% · Enter"] = new(() =>
        {
            using var rig = new ViewportRig();
            rig.SelectFront();
            rig.Viewport.OpenParamCardFor(SelectionActions.IdInset);
            // 99 is above the range of 5 to 95, so 95 is used, and both the card and the toast say
            // so.
            return CardEnds(rig, "99", Key.Enter);
        }, "card says '插入量可取 5% 到 95%，已按上限 95% 取值'; closed; Warning: 已插入 1 面（组）；插入量可取 5% 到 95%，已按上限 95% 取值"),

        ["exact scale card with 200000% · card closed by a click outside"] = new(() => ExactScale("200000", rig =>
            rig.Test.Click(rig.OnFront)), "closed; Warning: 已精确缩放 100000%；缩放可取 1.0% 到 100000.0%，已按上限 100000.0% 取值"),

        // A live card commits what it shows, which for a text it cannot take is the drag as it was.
        ["exact scale card with 'abc' · Escape"] = new(() => ExactScale("abc", rig => rig.Test.Press(Key.Escape)),
            "closed; as dragged, no step"),

        ["UV rotate card with 'abc' · Enter"] = new(() =>
        {
            using var rig = new UvRig();
            rig.TurnByRing();
            // Taken after the turn, so the comparison below shows that the refused text neither
            // undoes the turn nor adds to it.
            var uvs = rig.Uvs;
            rig.Studio.Click("uv-value-bubble");
            var card = rig.Editor.XformCardForTest;
            rig.Test.StepSeconds(0.1);
            // The same typing as TypeInCard, spelled out because that helper takes a ViewportRig
            // and this scenario runs on a UvRig.
            rig.Test.Press(Key.Control, Key.A);
            rig.Test.Type("abc");
            rig.Test.Press(Key.Enter);
            return $"{(card.IsOpen ? "open" : "closed")}, says '{card.MessageForTest}', uvs {(uvs.SequenceEqual(rig.Uvs) ? "as turned" : "changed")}";
        }, $"open, says '{NoNumber}', uvs as turned"),

        ["primitive field with 0 · apply"] = new(() => PrimitiveApplied("0"),
            "field '0.001', Warning: 已重生成盒图元；尺寸X可取 0.001 到 100.000，已按下限 0.001 取值"),

        ["primitive field with 'abc' · apply"] = new(() => PrimitiveApplied("abc"), $"field 'abc', Error: 尺寸X：{NoNumber}"),
    };

    // The front face scaled by a drag, then its exact card typed into and closed.
    private static string ExactScale(string text, Action<ViewportRig> close)
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        rig.Viewport.SetTransformCommand(TransformCommandKind.Scale);
        rig.DragGizmo(new Vector2(45, 0), new Vector2(75, 0));
        var dragged = rig.Positions;
        // Read after the drag, so that the drag's own step is not mistaken for one made by the
        // card.
        long history = rig.Viewport.HistoryPosition;
        rig.Studio.Click("value-bubble");
        // Clears the toast so that the text reported later cannot be left over from the drag.
        rig.Viewport.Toast.Hide();
        TypeInCard(rig, text);
        close(rig);
        rig.Studio.Settle();
        // Allows for rounding, since the live card may have recomputed the same shape.
        bool asDragged = dragged.Zip(rig.Positions).All(pair => Vector3.Distance(pair.First, pair.Second) < 1e-5f);
        // The toast is reported only if the history moved. Otherwise the positions tell a card
        // that left the drag alone from one that changed the mesh without a step.
        string after = rig.Viewport.HistoryPosition != history ? ToastOf(rig)
            : asDragged ? "as dragged, no step" : "moved, no step";
        return $"{(rig.Card.IsOpen ? "open" : "closed")}; {after}";
    }

    // A new box's size X typed and applied from the object panel.
    private static string PrimitiveApplied(string text)
    {
        using var rig = new ViewportRig();
        rig.Press("obj-add");
        rig.Press("add-box");
        rig.Type("obj-prim-sx", text);
        rig.Press("obj-prim-apply");
        // Reading the field back shows both outcomes: 0 is rewritten as 0.001, while 'abc' stays
        // as typed.
        return $"field '{rig.Studio.TextOf("obj-prim-sx")}', {ToastOf(rig)}";
    }

    /// <summary>Types into a field as a user does, without ending the edit.</summary>
    private static void TypeField(ViewportRig rig, string name, string text)
    {
        if (!rig.Studio[name].DisplayedInHierarchy)
            rig.Studio.Click("inspector-properties-tab");
        // Clicks the inner text input, because the keys that follow go to whatever has the focus.
        rig.Studio.Click(rig.Studio[name].Find<TextInput>()!);
        // Selects the old text so that the typing replaces it.
        rig.Test.Press(Key.Control, Key.A);
        rig.Test.Type(text);
    }

    private static void EnterField(ViewportRig rig, string name, string text)
    {
        TypeField(rig, name, text);
        rig.Test.Press(Key.Enter);
        // Gives the inspector time to take in the new value before anything is read.
        rig.Test.StepSeconds(0.25);
    }

    private static string JunkInX(Action<ViewportRig> end)
    {
        using var rig = new ViewportRig();
        TypeField(rig, "korvane-position-0", "abc");
        end(rig);
        // Past a refresh of the inspector, which must leave a kept text alone.
        rig.Test.StepSeconds(0.5);
        // The refusal label counts only while visible, since a hidden one may still hold an old
        // text. Position 0 shows that the junk never reached the object.
        return $"X shows '{rig.Studio.Root.Get<FloatField>("korvane-position-0").Text}', "
            + $"says '{(StudioRig.IsVisible(rig.Studio["korvane-transform-refusal"]) ? rig.Studio.TextOf("korvane-transform-refusal") : "")}', "
            + $"position {NumberText.Rounded(rig.Object.PositionX)}";
    }

    private static string ScaleTyped(string text, Key end = Key.Enter)
    {
        using var rig = new ViewportRig();
        rig.Studio.Settle();
        // Hides any earlier toast, so that "no toast" for a plain 2 means that this edit raised
        // none.
        rig.Viewport.Toast.Hide();
        TypeField(rig, "korvane-scale", text);
        rig.Test.Press(end);
        rig.Test.StepSeconds(0.25);
        string toast = rig.Viewport.Toast.IsVisible ? ToastOf(rig) : "no toast";
        // The scale is read back from the object, not the field: -2 and 0.00001 both end at
        // 0.0001, and 1e20 at 1000.
        return $"scale {NumberText.Rounded(rig.Object.ScaleX)}, {toast}";
    }

    // A box of side 1 and its front bottom edge: the card takes at most 45% of its length.
    private static string Chamfer(string text, Key end)
    {
        using var rig = new ViewportRig();
        // An edge key holds its two vertex indices as Min and Max. Only one edge of the box has
        // both ends at negative Y and Z, so First cannot pick another.
        var edge = rig.Poly.EdgeKeys.ToArray().First((long key) =>
            rig.Poly.GetPosition(EdgeKey.Min(key)) is { Z: < 0, Y: < 0 } && rig.Poly.GetPosition(EdgeKey.Max(key)) is { Z: < 0, Y: < 0 });
        rig.Select(SubObjectLevel.Edge, edge);
        rig.Viewport.OpenParamCardFor(SelectionActions.IdChamfer);
        // The edge is 100cm long, so the cap is 45cm: 30 passes, 50 is cut to 45, and 100 is
        // refused because it would use up the whole edge.
        return CardEnds(rig, text, end);
    }

    private static string CardEnds(ViewportRig rig, string text, Key end)
    {
        rig.Studio.Settle();
        rig.Viewport.Toast.Hide();
        long history = rig.Viewport.HistoryPosition;
        TypeInCard(rig, text);
        // Read before the ending key, because the card may close on it; this is the message shown
        // while typing.
        string says = rig.Card.MessageForTest;
        rig.Test.Press(end);
        rig.Studio.Settle();
        // An unchanged history position means that no edit was committed, and any toast is then
        // left out of the sentence.
        string after = rig.Viewport.HistoryPosition == history ? "no step" : ToastOf(rig);
        return $"card says '{says}'; {(rig.Card.IsOpen ? "open" : "closed")}; {after}";
    }

    private static void TypeInCard(ViewportRig rig, string text)
    {
        // Nothing is clicked here, so the card needs these frames to open and take the keyboard
        // focus itself.
        rig.Test.StepSeconds(0.1);
        rig.Test.Press(Key.Control, Key.A);
        rig.Test.Type(text);
    }

    /// <summary>
    /// The kind comes first so that a clamped value (Warning) and a plain success differ even
    /// before the text is compared.
    /// </summary>
    private static string ToastOf(ViewportRig rig) => $"{rig.Viewport.Toast.CurrentKind}: {rig.ToastText}";
}
