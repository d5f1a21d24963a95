/*
 * Checks where choice lists and context menus open, and how keys, captions and a disabled field
 * act on an open list. The tests click or press through a StudioRig and read the laid-out bounds,
 * so the expected numbers are screen units after layout.
 */
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class MenuTests
{
    /// <summary>
    /// With the field at 100 the list opens below it, at 132. With the field at 600 it opens above:
    /// 296 + 300 = 596, 4 short of the field.
    /// </summary>
    [Theory]
    [InlineData(100, 3, 132, 116)]
    [InlineData(600, 10, 296, 300)]
    public void AListOpensOnTheSideWithRoom(float fieldTop, int choices, float top, float height)
    {
        using var rig = new StudioRig();
        var field = AddField(rig, fieldTop, Enumerable.Range(0, choices).Select(i => $"{i}"));
        rig.Click(field);
        Assert.Equal(new Rect(300, top, 220, height), rig["korvane-choice-menu"].WorldBounds);

        rig.Click(field);
        Assert.Null(rig.Root.Find("korvane-choice-menu"));
    }

    [Fact]
    public void KeysChooseAndCaptionsDropTheirNotes()
    {
        using var rig = new StudioRig();
        var field = AddField(rig, 100, ["XY（正面）", "YZ (side)", "XZ"]);
        rig.Click(field);
        var item = rig.Root.Get<Button>("korvane-choice-1");
        // Both kinds of bracket lose their note in the caption; the tooltip and the field's value
        // keep the full text.
        Assert.Equal(("XY", "YZ", "YZ (side)"), (field.ShownText, item.Text, item.Tooltip));

        rig.Test.Press(Key.Down);
        rig.Test.Press(Key.Enter);
        Assert.Equal("YZ (side)", field.Value);
        Assert.True(field.HasFocus);
        Assert.Null(rig.Root.Find("korvane-choice-menu"));

        rig.Test.Press(Key.Space);
        Assert.NotNull(rig.Root.Find("korvane-choice-menu"));
        // Disabling the field must also close its open list.
        field.Enabled = false;
        rig.Test.StepSeconds(0.3);
        Assert.Null(rig.Root.Find("korvane-choice-menu"));
    }

    [Fact]
    public void AContextMenuCountsShownItemsAndOpensUpwardAtTheBottomEdge()
    {
        using var rig = new StudioRig();
        var menu = rig.Root.Add(new Element("", "k-menu"));
        menu.Add(new Button("一"), new Button("二"), new Button("隐", null, "ui-hidden"), new Button("三"));
        ContextMenuLayout.Show(menu, rig.Root, new Vector2(100, 100));
        // Shown twice on purpose: there must still be one scroll view. The bottom edge, 634 + 146
        // = 780, meets the requested point.
        ContextMenuLayout.Show(menu, rig.Root, new Vector2(1279, 780));
        rig.Settle();
        Assert.Equal(new Rect(1082, 634, 190, 146), menu.WorldBounds);
        Assert.Equal(Vector2.Zero, Assert.Single(menu.FindAll<ScrollView>()).MaxScrollOffset);
    }

    private static Dropdown AddField(StudioRig rig, float top, IEnumerable<string> choices)
    {
        var field = rig.Root.Add(new Dropdown("", choices, 0));
        field.Style.Set($"position: absolute; left: 300px; top: {top}px; width: 150px");
        return field;
    }
}
