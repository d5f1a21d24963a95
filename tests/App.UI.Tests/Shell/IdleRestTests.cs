using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.Scenes;

namespace Velk.App.UI.Tests;

/// <summary>The idle studio lets its loop wait, and what is due still comes on time.</summary>
public class IdleRestTests
{
    [Fact]
    public void AToastAndTheAutosaveKeepTheirTimeWhileTheStudioRests()
    {
        using var rig = StudioRig.WithRobot();
        var clock = rig.Host.Clock;
        var toast = rig.Find<SceneViewport>().Toast;
        rig.Test.StepSeconds(2 * Host.SettleSeconds);

        double idle = rig.Host.RestTime(presented: false);
        Assert.InRange(idle, 1, AutosaveService.IntervalSeconds);

        toast.Show("已保存");
        double shown = clock.Now;
        rig.Test.StepSeconds(2 * Host.SettleSeconds);
        double rest = rig.Host.RestTime(presented: false);
        Assert.InRange(clock.Now + rest, shown + 2.9, shown + 3.05);
        clock.Skip(rest);
        rig.Test.Step();
        Assert.False(toast.IsVisible);

        // With the toast gone, the next due time is the autosave's; a change to store makes it write.
        rig.Doc.Rename(rig.Doc.Current!, "改名");
        rig.Test.StepSeconds(2 * Host.SettleSeconds);
        string autosaves = ProjectIOController.AutosaveDir;
        int before = Directory.Exists(autosaves) ? Directory.GetFiles(autosaves).Length : 0;
        Assert.InRange(rig.Host.RestTime(presented: false), AutosaveService.IntervalSeconds / 2, AutosaveService.IntervalSeconds);
        // A rest of nought (work still settling on a busy machine) is one frame more, not the end of the wait.
        for (int frame = 0; frame < 2 * AutosaveService.IntervalSeconds / Clock.FixedStepSeconds; frame++)
        {
            if (rig.Host.RestTime(presented: false) is var wait and > 0 and < double.PositiveInfinity)
                clock.Skip(wait);
            rig.Test.Step();
            if (AutosaveService.Writing || Directory.Exists(autosaves) && Directory.GetFiles(autosaves).Length > before)
                break;
        }
        // It is written on a worker while the frames go on.
        rig.Test.StepUntil(() => !AutosaveService.Writing);
        Assert.True(Directory.GetFiles(autosaves).Length > before);
    }
}
