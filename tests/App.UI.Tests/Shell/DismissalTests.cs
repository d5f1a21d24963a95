/*
 * Checks which layer a press dismisses when menus, dialogs and pages lie over one another, and
 * what leaves a dialog open. AddDialog puts a small dialog with a dropdown and a cancel button on
 * the root; the tests then press keys, click or drag beside the card, or call UIRoot.DismissModal
 * directly. The overlay and button names matter, because only listed pairs can be dismissed.
 */
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class DismissalTests
{
    private static readonly Vector2 BesideTheCard = new(20, 400);

    /// <summary>
    /// Key.None means no key at all: that row clicks beside the card instead.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Back)]
    [InlineData(Key.None)]
    public void OnePressClosesOneLayerInnermostFirst(Key key)
    {
        using var rig = new StudioRig();
        var (lower, upper) =
            (AddDialog(rig, "toon-color-overlay", "toon-color-cancel"), AddDialog(rig, "apk-install-overlay", "api-close"));
        // Opens the upper dialog's dropdown, which makes its menu the innermost of three layers.
        rig.Click(upper.Find<Dropdown>()!);

        // Each row is the state before a press, as menu, upper dialog, lower dialog. Three presses
        // take them away one by one, and the last is checked after the loop.
        foreach (var expected in (ValueTuple<bool, bool, bool>[])[(true, true, true), (false, true, true), (false, false, true)])
        {
            Assert.Equal(expected, (rig.Root.Find("korvane-choice-menu") is not null, upper.Displayed, lower.Displayed));
            if (key == Key.None)
                rig.Test.Click(BesideTheCard);
            else
                rig.Test.Press(key);
        }
        Assert.False(lower.Displayed);
    }

    [Fact]
    public void ChoosingAnEntryOutsideTheCardOrDraggingOffItKeepsTheDialog()
    {
        using var rig = new StudioRig();
        var dialog = AddDialog(rig, "apk-install-overlay", "api-close");
        var (card, field) = (dialog.FindByClass("dlg-card")!, dialog.Find<Dropdown>()!);
        rig.Click(field);
        // The entry must lie outside the card, or choosing it would not show that such a click
        // spares the dialog.
        Assert.False(card.WorldBounds.Contains(rig["korvane-choice-5"].WorldBounds.Center));
        rig.Click("korvane-choice-5");
        Assert.Equal(("己", true), (field.Value, dialog.Displayed));

        // The drag starts 5 units inside the card's corner and ends beside it; a release outside
        // is not enough to dismiss.
        rig.Test.Drag(rig.Host.Ui.PanelToScreen(card.WorldBounds.Position + new Vector2(5)), BesideTheCard);
        Assert.True(dialog.Displayed);
    }

    [Fact]
    public void ADialogIsDismissedOnlyThroughAnEnabledCancelThatItLists()
    {
        using var rig = new StudioRig();
        // The dialog has a working cancel button, but its overlay name is not listed, so the call
        // finds nothing to press.
        Assert.False(UIRoot.DismissModal(AddDialog(rig, "unlisted-overlay", "api-close")));

        var dialog = AddDialog(rig, "apk-install-overlay", "api-close");
        int cancels = 0;
        // This callback counts and hides nothing, so the dialog stays and the dismissal reports
        // false. With the button disabled it must not run again, which keeps the count at one.
        UIRoot.BindModalCancel(dialog, () => cancels++);
        Assert.False(UIRoot.DismissModal(dialog));
        dialog.Get("api-close").Enabled = false;
        Assert.False(UIRoot.DismissModal(dialog));
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void EscapeReachesThePageOnlyAfterWhatLiesOverIt()
    {
        using var rig = new StudioRig();
        var settings = rig.Find<SettingsPanelController>();
        rig.Click("btn-settings");
        rig.Click("btn-help");
        rig.Test.Press(Key.Escape);
        Assert.Equal((false, true), (rig["feature-help-overlay"].Displayed, settings.IsOpen));

        // The add menu now lies over the settings page, so the next Escape may close the menu
        // alone.
        rig.Find<ObjectPanelController>().PieShowAddMenuAtScreen(BesideTheCard);
        rig.Test.Press(Key.Escape);
        Assert.Equal((false, true), (rig["obj-add-menu"].Displayed, settings.IsOpen));

        // Leaving the focused canvas also uses up an Escape of its own; only the one after it
        // closes the page.
        StudioViewPrefs.FocusCanvas = true;
        rig.Test.Press(Key.Escape);
        Assert.Equal((false, true), (StudioViewPrefs.FocusCanvas, settings.IsOpen));
        rig.Test.Press(Key.Escape);
        Assert.False(settings.IsOpen);
    }

    [Fact]
    public void EnterPressesNothingUnderADialog()
    {
        using var rig = StudioRig.WithRobot();
        rig.Click("btn-lasso");
        var dialog = AddDialog(rig, "apk-install-overlay", "api-close");
        // The lasso button was the last one clicked, so an Enter that got through to it would
        // switch the tool off again.
        rig.Test.Press(Key.Enter);
        Assert.True(rig.Find<SceneViewport>().LassoToolActive);

        dialog.Get("api-close").Focus();
        rig.Test.Press(Key.Enter);
        Assert.False(dialog.Displayed);
    }

    /// <summary>
    /// Cancelling hides the overlay by a class and leaves it in the tree, so tests can still read
    /// Displayed afterwards. A dialog added later lies over the earlier ones.
    /// </summary>
    private static Element AddDialog(StudioRig rig, string name, string cancelName)
    {
        var overlay = rig.Root.Add(new Element(name, "dlg-overlay"));
        overlay.Add(new Element("", "dlg-card")).Add(
            new Dropdown("", ["甲", "乙", "丙", "丁", "戊", "己"], 0),
            new Button("取消", () => overlay.AddClass("ui-hidden")) { Name = cancelName });
        return overlay;
    }
}
