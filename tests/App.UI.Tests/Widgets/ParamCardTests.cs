/*
 * Checks parameter cards from the text rules up to the card on screen. The first tests call
 * ParamCardLogic directly with the Height spec, the next ones open a card through the viewport and
 * type into it, and others apply topology cards to a real mesh through a ViewportRig. A card takes
 * typed text, parses it into a stored value, previews or refuses it, and on Enter or Apply hands
 * the values to the callback given at opening. Later tests run the refusal rules over many cards,
 * then cover closing and placement.
 */
using System.Text.RegularExpressions;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class ParamCardTests
{
    /// <summary>
    /// Values are stored in one scale and typed in another: with a factor of 100, the default 0.1
    /// shows as 10.00cm, and the range −1 to 1 is typed as −100 to 100.
    /// </summary>
    private static readonly ParamFieldSpec Height = new("height", "高度", 0.1f, -1, 1, "cm", 100, 2);
    private static readonly ParamCardSpec Spec = new("挤出", Height);

    /// <summary>
    /// Typed text is divided by 100, so 12.5 gives 0.125. Full-width digits and the Unicode minus
    /// sign are read, but the unit must match in case, and grouping commas are refused. A number
    /// out of range gives the nearest bound; text that is empty or no number gives the default,
    /// 0.1, so the outcome must be read along with the value.
    /// </summary>
    [Theory]
    [InlineData("12.5 cm", ParamParseOutcome.Ok, 0.125f)]
    [InlineData("１２．５", ParamParseOutcome.Ok, 0.125f)]
    [InlineData("\u22123", ParamParseOutcome.Ok, -0.03f)]
    [InlineData("250", ParamParseOutcome.Clamped, 1)]
    [InlineData(" cm", ParamParseOutcome.Empty, 0.1f)]
    [InlineData("12.5CM", ParamParseOutcome.NotANumber, 0.1f)]
    [InlineData("1,000", ParamParseOutcome.NotANumber, 0.1f)]
    [InlineData("1e99", ParamParseOutcome.NotANumber, 0.1f)]
    [InlineData("NaN", ParamParseOutcome.NotANumber, 0.1f)]
    public void TypedTextBecomesAValueInRange(string text, ParamParseOutcome outcome, float value)
    {
        Assert.Equal(outcome, ParamCardLogic.Parse(text, Height, out float parsed));
        Assert.Equal(value, parsed, 1e-6f);
    }

    [Fact]
    public void SpecsAndValuesAreBroughtIntoRange()
    {
        var field = new ParamFieldSpec("t", "", 2, 0.05f, 0.95f, null, 100, 0);
        var spec = new ParamCardSpec("", field, Height);
        // The spec repairs itself when built: an empty label becomes the key, a null unit becomes
        // empty text, the default 2 is cut to the upper bound 0.95, and an empty title gets a
        // general one.
        Assert.Equal(("t", "", 0.95f, "参数"), (field.Label, field.Unit, field.Default, spec.Title));
        // One value is given for two fields: NaN becomes the first field's lower bound, not its
        // default of 0.95, and the missing second value is filled with Height's default.
        Assert.Equal([0.05f, 0.1f], ParamCardLogic.ClampAll([float.NaN], spec));
        Assert.False(ParamCardLogic.IsDirty(ParamCardLogic.Defaults(spec), spec));
        // −1e-6 shows as −0.0001, which rounds to zero; the minus sign must go with it.
        Assert.Equal("0.00cm", ParamCardLogic.FormatWithUnit(-1e-6f, Height));
        // Two things cannot be repaired and throw: a card without fields, and a range whose lower
        // bound is above its upper one.
        Assert.Throws<ArgumentException>(() => new ParamCardSpec("空"));
        Assert.Throws<ArgumentException>(() => new ParamFieldSpec("t", "", 0, 1, 0));
    }

    [Theory]
    [InlineData("-5", -0.05f)]
    [InlineData(".5", 0.005f)]
    [InlineData("-.5e+1", -0.05f)]
    [InlineData("5 cm", 0.05f)]
    public void ANumberCanBeTypedKeyByKey(string text, float value)
    {
        using var rig = new StudioRig();
        var card = rig.Find<SceneViewport>().ParamCard;
        float[]? applied = null;
        card.Open(Spec, null, null, values => applied = values, null);
        rig.Settle();
        // One call per character, so that unfinished text such as "-", "." or "-.5e" passes
        // through the field on its way; none of it may flash as invalid. The field is not clicked
        // first: the card takes the keys as soon as it has opened.
        foreach (char key in text)
            rig.Test.Type($"{key}");
        Assert.Equal((text, 0), (card.TextForTest(0), card.InvalidFlashCountForTest));
        rig.Test.Press(Key.Enter);
        // Single also checks that one value comes back for the one field of the spec.
        Assert.Equal(value, Assert.Single(applied!), 1e-6f);
    }

    /// <summary>
    /// A number beyond the range keeps its text, is stored clamped without a flash, says so in the card, and applies as the
    /// clamped value.
    /// </summary>
    [Theory]
    [InlineData("250", 1f)]
    [InlineData("-400", -1f)]
    public void ANumberBeyondTheRangeIsTakenClamped(string text, float value)
    {
        using var rig = StudioRig.WithRobot();
        var card = rig.Find<SceneViewport>().ParamCard;
        float[]? applied = null;
        card.Open(Spec, [0.5f], null, values => applied = values, null);
        card.SetFieldTextForTest(0, text);
        string bound = value > 0 ? "上限 100.00cm" : "下限 -100.00cm";
        // For 250 the text stays 250 while the stored value is 1, and the message names the bound
        // that was used, so what is shown and what will be applied can differ without misleading
        // the user.
        Assert.Equal((text, value, 0, $"高度可取 -100.00cm 到 100.00cm，已按{bound} 取值"),
            (card.TextForTest(0), card.ValueForTest(0), card.InvalidFlashCountForTest, card.MessageForTest));
        rig.Test.Press(Key.Enter);
        Assert.Equal(value, Assert.Single(applied!), 1e-6f);
    }

    /// <summary>What cannot be taken stays as typed, is said in the card and applies nothing, by Enter or by the button.</summary>
    [Theory]
    [InlineData("abc", NumberText.NotANumberMessage)]
    [InlineData("1e99", "请输入 -100.00cm 到 100.00cm 之间的数值")]
    [InlineData("", NumberText.NotANumberMessage)]
    [InlineData("-", NumberText.NotANumberMessage)]
    public void ACardRefusesWhatItCannotTakeAndSaysWhy(string text, string message)
    {
        using var rig = StudioRig.WithRobot();
        var card = rig.Find<SceneViewport>().ParamCard;
        List<float> previews = [];
        int applied = 0;
        card.Open(Spec, [0.5f], values => previews.Add(values[0]), _ => applied++, null);
        // A good value goes in first: 20 stores 0.2, and the refused text that follows must leave
        // that value standing.
        card.SetFieldTextForTest(0, "20");
        card.SetFieldTextForTest(0, text);
        Assert.Equal((text, 0.2f), (card.TextForTest(0), card.ValueForTest(0)));
        // Empty text and a lone minus may be the start of a number, so the card stays silent about
        // them until the user tries to apply.
        Assert.Equal(text is "" or "-" ? "" : message, card.MessageForTest);
        // One preview, from the 20: refused text must not reach the preview callback.
        Assert.Equal([0.2f], previews);

        // Both ways of applying are tried in a row, and the count must still be 0 after the
        // second.
        rig.Test.Press(Key.Enter);
        card.Apply();
        Assert.Equal((true, 0, message), (card.IsOpen, applied, card.MessageForTest));
        Assert.True(rig["param-field-height"].HasClass("k-param-invalid"));
        rig.Settle();
        Assert.Contains(rig.Root.FindAll<Label>(), label => label.Name == "param-card-message" && StudioRig.IsVisible(label));
        // The invalid mark is a passing flash, gone within 0.7 seconds although the refused text
        // is still in the field.
        rig.Test.StepSeconds(0.7);
        Assert.False(rig["param-field-height"].HasClass("k-param-invalid"));

        // Text that can be taken clears the message at once, without waiting for Apply, and the
        // card can then close.
        card.SetFieldTextForTest(0, "30");
        Assert.Equal("", card.MessageForTest);
        card.Apply();
        Assert.Equal((false, 1), (card.IsOpen, applied));
    }

    /// <summary>
    /// Enter with refused text leaves a live card open, while Escape closes it and commits the
    /// stored value, here the 0.5 it was opened with, since "abc" never replaced it.
    /// </summary>
    [Fact]
    public void ALiveCardCommitsTheLastValueItCouldTake()
    {
        using var rig = StudioRig.WithRobot();
        var card = rig.Find<SceneViewport>().ParamCard;
        float[]? committed = null;
        card.OpenLive(Spec, [0.5f], null, values => committed = values);
        card.SetFieldTextForTest(0, "abc");
        rig.Test.Press(Key.Enter);
        Assert.True(card.IsOpen);
        rig.Test.Press(Key.Escape);
        Assert.Equal([0.5f], committed!);
    }

    /// <summary>
    /// The extrude rows show that a signed zero and the tiny amount 0.001 are refused just as 0 is.
    /// The inset takes neither end of its range, so exactly 100 is refused too.
    /// </summary>
    [Theory]
    [InlineData("extrude", "0", TopologyParamCards.ZeroExtrudeMessage)]
    [InlineData("extrude", "-0", TopologyParamCards.ZeroExtrudeMessage)]
    [InlineData("extrude", "0.001", TopologyParamCards.ZeroExtrudeMessage)]
    [InlineData("inset", "150", "请输入大于 0% 且小于 100% 的数值")]
    [InlineData("inset", "100", "请输入大于 0% 且小于 100% 的数值")]
    [InlineData("inset", "-20", "请输入大于 0% 且小于 100% 的数值")]
    public void AnAmountThatWouldMakeDegenerateFacesIsRefusedInTheCard(string action, string text, string message)
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        // Face count and undo depth are noted before applying: a refusal must leave both alone, so
        // that no empty step lands in the undo history.
        int faces = rig.Poly.FaceCount, depth = rig.Viewport.UndoDepthForTest;
        Assert.True(rig.Viewport.OpenParamCardFor(action));
        rig.Card.SetFieldTextForTest(0, text);
        rig.Card.Apply();
        Assert.Equal((message, true, faces, depth), (rig.Card.MessageForTest, rig.Card.IsOpen, rig.Poly.FaceCount, rig.Viewport.UndoDepthForTest));
        rig.Studio.Settle();
        Assert.Contains(rig.Studio.Root.FindAll<Label>(), label => label.Name == "param-card-message" && StudioRig.IsVisible(label));

        // The text 10 is valid for both actions, and applying it adds exactly one undo step.
        rig.Card.SetFieldTextForTest(0, "10");
        rig.Card.Apply();
        Assert.Equal((false, depth + 1), (rig.Card.IsOpen, rig.Viewport.UndoDepthForTest));
    }

    /// <summary>
    /// Whatever a card says about the amounts it takes, it says in the field's own unit: every number in a refusal but 0,
    /// which is the same in every unit, is followed by the unit that the field shows.
    /// </summary>
    [Fact]
    public void EveryCardSaysWhatItTakesInItsFieldsOwnUnit()
    {
        // Some specs are made from a mesh or an edge, so a plain box supplies both.
        var cube = Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f)));
        long edge = cube.EdgeKeys[0];
        (string Name, ParamCardSpec Spec)[] cards =
        [
            ("inset", TopologyParamCards.Inset()), ("extrude", TopologyParamCards.Extrude(cube)),
            ("push-pull", TopologyParamCards.PushPull(cube)), ("chamfer", TopologyParamCards.Chamfer(cube, edge)),
            ("uv scale", UvXformValueLogic.ScaleSpec(1)), ("uv angle", UvXformValueLogic.AngleSpec(0)),
        ];
        // Chosen to fall below, on, inside and above the ranges of the different cards, with one
        // text that is no number, so that many kinds of refusal are drawn out.
        string[] typed = ["-1e6", "-150", "-1", "0", "0.001", "1", "99", "100", "150", "1e6", "abc"];
        foreach (var (name, spec) in cards)
        {
            var field = spec.Fields[0];
            // Refusal gives null for text that the field takes; OfType below drops those nulls and
            // leaves only real messages.
            string?[] said = [ParamCardLogic.RangeMessage(field), .. typed.Select(text => ParamCardLogic.Refusal(text, field))];
            foreach (string message in said.OfType<string>())
            {
                // Picks out each number, with its sign and decimals. Only a bare "0" is let off;
                // "0.00" would still need its unit.
                foreach (Match number in Regex.Matches(message, @"-?\d+(\.\d+)?").Where(number => number.Value != "0"))
                {
                    // The unit must start right after the last digit, with no space: "100.00cm"
                    // passes and "100.00 cm" does not.
                    Assert.True(
                        message.AsSpan(number.Index + number.Length).StartsWith(field.Unit, StringComparison.Ordinal),
                        $"The {name} card, in {field.Unit}, says \"{message}\".");
                }
            }
        }
    }

    /// <summary>
    /// Every field of every card refuses, in words, an amount its operation cannot take, as the inset card does, and takes one
    /// in range. The chamfer's −3 would have been a sliver too thin to see, and 999999 the widest width without a word.
    /// </summary>
    [Fact]
    public void EveryCardFieldRefusesWhatItsOperationCannotTake()
    {
        using var rig = new ViewportRig();
        long edge = rig.Poly.EdgeKeys[0];
        // The commands move the first two vertices, and the originals hold their positions in the
        // same order as the ids.
        int[] ids = [0, 1];
        Vector3[] originals = [rig.Poly.GetPosition(0), rig.Poly.GetPosition(1)];
        // Wraps a finished drag as if it were about to be edited by exact numbers, and returns the
        // field at the given index: for a move, 0 is ΔX and 2 is ΔZ.
        ParamFieldSpec Exact(VertexTransformCommand drag, int field) =>
            new LastExact(rig.Object, drag, originals).BeginEditing().Fields[field];
        (string Field, ParamFieldSpec Spec, string[] Refused, string Taken)[] fields =
        [
            ("chamfer width", TopologyParamCards.Chamfer(rig.Poly, edge).Fields[0], ["-3", "0", "999999"], "10"),
            ("extrude height", TopologyParamCards.Extrude(rig.Poly).Fields[0], ["1e6", "-1e6", "0"], "10"),
            ("push-pull distance", TopologyParamCards.PushPull(rig.Poly).Fields[0], ["1e6", "-1e6"], "-10"),
            ("inset ratio", TopologyParamCards.Inset().Fields[0], ["-20", "0", "150"], "50"),
            ("exact move ΔX", Exact(new VertexDragCommand(rig.Object.Guid, ids, Vector3.UnitX), 0), ["1e6", "-1e6"], "10"),
            ("exact move ΔZ", Exact(new VertexDragCommand(rig.Object.Guid, ids, Vector3.UnitX), 2), ["1e6"], "-10"),
            ("exact rotate", Exact(new RotateCommand(rig.Object.Guid, ids, Vector3.Zero, Vector3.UnitY, 30), 0), ["400", "-1e6"], "45"),
            ("exact scale", Exact(new ScaleCommand(rig.Object.Guid, ids, Vector3.Zero, Vector3.Zero, 1.5f), 0), ["0", "-50"], "200"),
            ("uv scale", UvXformValueLogic.ScaleSpec(1).Fields[0], ["0", "-5"], "50"),
            ("uv angle", UvXformValueLogic.AngleSpec(0).Fields[0], ["4000", "-1e6"], "45"),
        ];
        // Faults are gathered instead of asserted one by one, so a single run names every field
        // that is wrong.
        List<string> wrong = [];
        foreach (var (name, field, refused, taken) in fields)
        {
            // A null refusal means that the text was taken, which is the fault for the texts in
            // this column; for the last column a refusal is the fault.
            wrong.AddRange(refused.Where(text => ParamCardLogic.Refusal(text, field) is null).Select(text => $"{name} takes {text}"));
            if (ParamCardLogic.Refusal(taken, field) is { } why)
                wrong.Add($"{name} refuses {taken}: {why}");
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Theory]
    [InlineData(false, true, "cancel")]
    [InlineData(false, false, "cancel")]
    [InlineData(true, true, "commit")]
    [InlineData(true, false, "commit")]
    public void EscapeOrAPressOutsideCancelsAModalCardAndCommitsALiveOne(bool live, bool byEscape, string expected)
    {
        using var rig = new StudioRig();
        var card = rig.Find<SceneViewport>().ParamCard;
        List<string> calls = [];
        // Closed writes to the same list as the callbacks, so the list also proves the order: the
        // card is closed before cancel or commit runs.
        card.Closed += () => calls.Add("closed");
        // A live card is given no cancel callback: dismissing it commits.
        if (live)
            card.OpenLive(Spec, null, null, _ => calls.Add("commit"));
        else
            card.Open(Spec, null, null, _ => calls.Add("commit"), () => calls.Add("cancel"));
        rig.Click(Part(rig, "param-card-title"));

        if (byEscape)
            rig.Test.Press(Key.Escape);
        else
            rig.Test.Click(new Vector2(200, 500));
        // The card is closed by now, so this Apply must add nothing; a second commit would show as
        // a third entry.
        card.Apply();
        Assert.Equal(["closed", expected], calls);
    }

    [Fact]
    public void TheCardStaysInsideTheCanvasWhenDraggedAndWhenTheWindowShrinks()
    {
        using var rig = new StudioRig();
        // Six fields make the card tall enough that it has to scroll once the window is small.
        var fields = Enumerable.Range(0, 6).Select(i => new ParamFieldSpec($"f{i}", $"参数 {i}", 0, -10, 10)).ToArray();
        rig.Find<SceneViewport>().ParamCard.Open(new ParamCardSpec("六项", fields), null, null, null, null);
        rig.Settle();
        var (card, canvas) = (Part(rig, "param-card"), rig["korvane-viewport"]);
        // The card opens in the lower right corner of the canvas, 12 in from both edges.
        Assert.Equal(canvas.WorldBounds.Max - new Vector2(12), card.WorldBounds.Max);

        // The title is dragged far to the left and down, yet the card comes to rest 12 in from the
        // canvas's top left corner, so the drop point is bounded and not taken as it is.
        rig.Test.Drag(rig.ScreenPoint(Part(rig, "param-card-title")), new Vector2(1, 799));
        Assert.Equal(canvas.WorldBounds.Position + new Vector2(12), card.WorldBounds.Position);

        rig.Host.Screen.Resize(736, 360);
        rig.Settle();
        // A rectangle equals its intersection with the canvas only when it lies wholly inside it.
        Assert.Equal(card.WorldBounds, card.WorldBounds.Intersect(canvas.WorldBounds));
        Assert.True(card.WorldBounds.Contains(Part(rig, "param-card-apply").WorldBounds.Max));
        // The shrunken card must give up room in its scrolling fields: the apply button keeps a
        // height of at least 44 and stays within the card.
        Assert.True(Part(rig, "param-card-apply").Layout.Height >= 44);
        Assert.True(card.Get<ScrollView>("param-card-scroll").MaxScrollOffset.Y > 0);
    }

    // The UV workspace has a card of its own, with the same names.
    private static Element Part(StudioRig rig, string name) =>
        rig.Root.Children.Single(child => child.HasClass(ParamCard.OverlayClass)).Get(name);
}
