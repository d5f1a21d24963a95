/*
 * Checks three small pieces of shared interface state on a TestHost: how long a toast lasts and
 * how its undo behaves, how PanelRouter keeps one panel active, and how StudioViewPrefs stores and
 * announces changes. Time passes only through StepSeconds.
 */
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class ToastAndRouterTests
{
    [Theory]
    [InlineData(false, Toast.ToastKind.Success, 3)]
    [InlineData(true, Toast.ToastKind.Success, 4)]
    [InlineData(true, Toast.ToastKind.Error, 5)]
    public void AToastStaysItsFullTimeAfterReplacingAnother(bool undoable, Toast.ToastKind kind, double seconds)
    {
        using var test = new TestHost();
        var toast = new Toast();
        // Without a root to show in, Show leaves the toast hidden and its text null.
        toast.Show("未挂载");
        Assert.Equal((false, null), (toast.IsVisible, toast.CurrentText));

        toast.Attach(test.Host.Ui.Root);
        toast.Show("第一条");
        // Two seconds of the first toast are used up. Were its timer kept, the second would vanish
        // after one more second instead of after its own 3, 4 or 5.
        test.StepSeconds(2);
        toast.Show("第二条", undoable ? () => { } : null, kind);
        test.StepSeconds(seconds - 0.1);
        Assert.Equal((true, "第二条", undoable),
            (toast.IsVisible, toast.CurrentText, test.Host.Ui.Root.Get("toast-undo").Displayed));
        test.StepSeconds(0.2);
        Assert.False(toast.IsVisible);
    }

    [Fact]
    public void UndoRunsOnceAndMayShowItsOwnToast()
    {
        using var test = new TestHost();
        var toast = new Toast();
        toast.Attach(test.Host.Ui.Root);
        List<bool> visibleAtUndo = [];
        toast.Show("已挤出", () =>
        {
            visibleAtUndo.Add(toast.IsVisible);
            toast.Show("已撤销");
        });
        test.Host.Ui.Root.Get("toast-undo").Send(new ClickEvent());
        // The second click reaches the toast that the callback showed, and the undo does not run
        // again.
        test.Host.Ui.Root.Get("toast-undo").Send(new ClickEvent());
        Assert.Equal([false], visibleAtUndo);
        Assert.Equal("已撤销", toast.CurrentText);
    }

    [Fact]
    public void OpeningAPanelClosesOnlyTheOthers()
    {
        using var test = new TestHost();
        List<string?> closed = [], active = [];
        PanelRouter.ActiveChanged += active.Add;
        foreach (string id in (string[])[PanelRouter.Objects, PanelRouter.Subdiv])
            PanelRouter.Register(id, () => closed.Add(id));

        PanelRouter.Open(PanelRouter.Subdiv);
        PanelRouter.Open(PanelRouter.Subdiv);
        // Objects is not the active panel, so this announces nothing.
        PanelRouter.NotifyClosed(PanelRouter.Objects);
        // Each Open closes the other panel, even when the target is already active, but only the
        // first one announces a change.
        Assert.Equal(["objects", "objects"], closed);
        Assert.Equal(["subdiv"], active);

        PanelRouter.Unregister(PanelRouter.Subdiv);
        PanelRouter.CloseAll();
        Assert.Equal(["subdiv", null], active);
        // The third close comes from CloseAll reaching Objects; the unregistered Subdiv is not
        // called.
        Assert.Equal((1, 3), (PanelRouter.RegisteredCountForTest, closed.Count));
    }

    [Fact]
    public void ViewPreferencesAreStoredAndAnnounceOnlyRealChanges()
    {
        using var test = new TestHost();
        int changes = 0;
        StudioViewPrefs.Changed += () => changes++;
        StudioViewPrefs.DarkTheme = true;
        StudioViewPrefs.DarkTheme = true;
        Assert.Equal((1, 1), (changes, test.Host.Prefs.GetInt("studio.ui.dark")));

        // Written behind the cache, so the reset is needed before the stored 2 can be read back,
        // as true.
        test.Host.Prefs.SetInt("studio.ui.focus", 2);
        StudioViewPrefs.ResetCacheForTest();
        Assert.True(StudioViewPrefs.FocusCanvas && StudioViewPrefs.DarkTheme);
    }
}
