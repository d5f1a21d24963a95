/*
 * Guards the shortcuts that let the UI redo only what changed. One test applies the same random
 * edits to two panels, painting one along the way and the other only at the end, and expects equal
 * boxes and nearly equal pixels. The other demands that a frame without real changes neither
 * restyles, lays out, repaints nor allocates. Both go through Paint, which steps the rig before
 * painting, since the layer draws what the last update left.
 */
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.Platform.Tests.UI;

public class IncrementalUpdateTests
{
    /// <summary>
    /// The rules mix properties that move other elements with ones that only affect painting.
    /// Translucent colours and opacity make a region that is painted twice, or not cleared first,
    /// come out in a different colour. The rule for labels under .big means that toggling a class
    /// on one element must restyle its descendants.
    /// </summary>
    private const string Css = """
        .box { padding: 3px; background: #4080c080; border: 1px solid #000; border-radius: 5px; }
        .row { flex-direction: row; flex-wrap: wrap; gap: 2px; }
        .clip { overflow: hidden; max-height: 40px; }
        .float { position: absolute; left: 30px; top: 9px; box-shadow: 0 2px 6px #000; }
        .faint { opacity: 0.5; translate: 7px 3px; }
        .gone { display: none; }
        .big Label { font-size: 18px; color: #f00; }
        .grow { flex: 1; max-width: 80%; }
        """;

    private static readonly string[] Classes = ["box", "row", "clip", "float", "faint", "gone", "big", "grow"];

    [Fact]
    public void AfterAnyChangesThePanelLooksLikeOneBuiltAfresh()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            using UiRig stepped = new(css: Css), fresh = new(css: Css);
            using UiLayer steppedLayer = new(stepped.Panel), freshLayer = new(fresh.Panel);
            // Two generators with one seed give both panels the same sequence. This holds only
            // while Mutate bases its choices on the tree alone and not on layout or painting,
            // which differ between the two until the end.
            Random first = new(seed), second = new(seed);
            for (int i = 0; i < 120; i++)
            {
                Mutate(stepped.Root, first);
                Mutate(fresh.Root, second);
                // Painting after every third edit makes the stepped panel absorb several changes
                // per frame, 40 times per seed. The last two edits, 118 and 119, are picked up by
                // the final paint below.
                if (i % 3 == 0)
                    Paint(stepped, steppedLayer);
            }
            Paint(stepped, steppedLayer);
            Paint(fresh, freshLayer);

            Assert.Equal(Boxes(fresh), Boxes(stepped));
            int worst = freshLayer.Pixels.ToArray().Zip(steppedLayer.Pixels.ToArray(), (a, b) => Math.Abs(a - b)).Max();
            // Skia smooths a curve a little differently where a clip cuts it.
            Assert.True(worst <= 40, $"Seed {seed} leaves a pixel off by {worst}.");
        }
    }

    [Fact]
    public void AnIdleFrameDoesNoUiWorkAndAllocatesNothing()
    {
        using var ui = new UiRig("<Label name='a' class='x' text='a' style='width:9px'/><Button name='b' style='width:50px'/>");
        using var layer = new UiLayer(ui.Panel);
        var label = ui.Root.Get<Label>("a");
        // Writes the values the label already has. Setting an equal value must not mark the tree
        // for styling or layout.
        void Idle()
        {
            (label.Text, label.Style.Width, label.Enabled) = ("a", 9, true);
            label.SetClass("x", true);
            Assert.False(ui.Root.NeedsStyle || ui.Root.NeedsLayout, "An unchanged write asks for styling or layout.");
            Paint(ui, layer);
        }
        // The first round does the initial paint and other one-time work, which may allocate; only
        // the second round is measured.
        Idle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Idle();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Empty(layer.Repainted);

        ui.Pointer(InputEventKind.PointerMove, ui["b"].WorldBounds.Center);
        Paint(ui, layer);
        // Hovering the button must repaint one rectangle of about its own width: 50 units plus at
        // most 6 for edges.
        Assert.InRange(Assert.Single(layer.Repainted).Width, 50, 56);
    }

    private static void Paint(UiRig ui, UiLayer layer)
    {
        ui.Step();
        layer.Paint(400, 300, 1);
    }

    /// <summary>
    /// Hidden elements are left out, also those hidden through an ancestor, so whatever box they
    /// hold does not count.
    /// </summary>
    private static IEnumerable<Rect> Boxes(UiRig ui) =>
        ui.Root.FindAll().Where(e => e.DisplayedInHierarchy).Select(e => e.WorldBounds);

    /// <summary>
    /// Makes one random edit. The root draws only from 0 to 2, so it gains children but is never
    /// moved, removed or given a class. When a case's guard fails, the switch falls through to the
    /// default and toggles a class instead.
    /// </summary>
    private static void Mutate(Element root, Random random)
    {
        var all = root.FindAll();
        // Both picks may be the same element or lie in one branch. The Contains guard below keeps
        // an element from being moved under its own descendant.
        var (element, other) = (all[random.Next(all.Count)], all[random.Next(all.Count)]);
        switch (random.Next(element == root ? 3 : 10))
        {
            case 0 or 1: element.Add(new Element("", "box")); break;
            case 2: element.Add(new Label("some 文字 to wrap")); break;
            case 3 when element is Label label: label.Text = new string('字', random.Next(40)); break;
            case 4 when !element.Contains(other): other.Insert(0, element); break;
            case 5 when element.Children.Count < 2: element.RemoveFromParent(); break;
            case 6: element.BringToFront(); break;
            default: element.ToggleClass(Classes[random.Next(Classes.Length)]); break;
        }
    }
}
