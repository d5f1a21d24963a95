/*
 * Checks that pen pressure settings are stored per pen model, give way to defaults when damaged,
 * and can be measured by calibration. Every test starts from WithPen, which connects a pen of
 * product A before opening the workspace on a card. Later pens and pen events are put into the
 * host's input, and simulated time is then advanced by PollSeconds so that the panel can notice
 * them. Calibration pressures come from PressPen, which feeds one event per step.
 */
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class PenPressureTests
{
    private const double PollSeconds = 0.11;

    [Fact]
    public void ASavedProfileReturnsForTheSamePenModelOnly()
    {
        using var studio = WithPen();
        var rig = studio.Rig;
        rig.Root.Get<Slider>("paint-pressure-high").Value = 0.5f;
        // Raising low past high pushes high along and keeps 0.01 between them: low 0.9 turns the
        // high of 0.5 into 0.91.
        rig.Root.Get<Slider>("paint-pressure-low").Value = 0.9f;
        Assert.Equal(0.91f, rig.Root.Get<Slider>("paint-pressure-high").Value, 1e-6f);
        rig.Click("paint-pressure-save");
        rig.Click("paint-pressure-reset");
        Assert.Equal(0, studio.Canvas.Brush.pressureLow);

        foreach (var (product, low) in (ReadOnlySpan<(string, float)>)[("A", 0.9f), ("B", 0), ("A", 0.9f)])
        {
            // A new Pen on each pass shows that the profile is found by product and not by
            // instance. B has nothing saved and falls back to a low of 0.
            rig.Host.Input.Pen = new Pen(product: product);
            rig.Test.StepSeconds(PollSeconds);
            Assert.Equal((low, $"设备：{product}"), (studio.Canvas.Brush.pressureLow, studio.Rig.TextOf("paint-pressure-device")));
        }
        Assert.StartsWith("""{"schema":1,"size":true,"opacity":false,"exponent":1,"low":0.9,"high":0.9""",
            rig.Host.Prefs.GetString(PaintPanelController.PressureDeviceKey(rig.Host.Input.Pen!)));
    }

    [Fact]
    public void ABadStoredProfileGivesWayToTheDefaults()
    {
        using var studio = WithPen();
        string key = PaintPanelController.PressureDeviceKey(studio.Rig.Host.Input.Pen!);
        // Equal low and high leave no range between them, and 1e99 does not fit a float. The last
        // entry is well-formed JSON padded with spaces, so its length of 2049 is what gets it
        // refused.
        string[] bad =
        [
            """{"exponent":5}""", """{"low":0.96}""", """{"low":0.5,"high":0.5}""", """{"schema":2,"low":0.5}""", "null", "{",
            """{"low":1e99}""", """{"low":0.5}""".PadRight(2049),
        ];
        foreach (string json in bad)
        {
            // A value other than the default, so that the zero below proves the reload reset it.
            studio.Canvas.Brush.pressureLow = 0.3f;
            studio.Rig.Host.Prefs.SetString(key, json);
            studio.Workspace.PanelController.ReloadPressureProfile();
            Assert.Equal(0, studio.Canvas.Brush.pressureLow);
            Assert.StartsWith("保存配置无效", studio.Rig.TextOf("paint-pressure-profile-status"));
        }
    }

    [Fact]
    public void CalibrationPaintsNothingNeedsEnoughSamplesAndEndsWithItsPen()
    {
        using var studio = WithPen();
        var (rig, brush) = (studio.Rig, studio.Canvas.Brush);
        rig.Click("paint-pressure-calibrate-start");
        PressPen(studio, 5);
        rig.Click("paint-pressure-calibrate-apply");
        rig.Test.StepSeconds(3 * PollSeconds);
        Assert.StartsWith("至少采集20个", studio.Rig.TextOf("paint-pressure-calibrate-status"));

        // The refused apply left calibration running, so no new start is needed. Pressures rise
        // from 0.2 to 0.8, and the fitted ends must lie within 0.1 inside those limits.
        PressPen(studio, 30);
        rig.Click("paint-pressure-calibrate-apply");
        Assert.InRange(brush.pressureLow, 0.2f, 0.3f);
        Assert.InRange(brush.pressureHigh, 0.7f, 0.8f);
        Assert.Equal((0, false), (studio.Entry.History!.StrokeCount, studio.Canvas.InputPaintingSuspended));

        rig.Click("paint-pressure-calibrate-start");
        rig.Host.Input.Pen = null;
        rig.Test.StepSeconds(2 * PollSeconds);
        Assert.False(studio.Canvas.InputPaintingSuspended || StudioRig.IsVisible(rig["paint-pressure-row"]));
    }

    [Fact]
    public void ThePenLiftedAfterTheStartBeginsTheCount()
    {
        using var studio = WithPen();
        var (rig, test) = (studio.Rig, studio.Rig.Test);
        Assert.Equal("", rig.TextOf("paint-pressure-calibrate-status"));
        // The pen is already down when calibration starts. That contact must not be sampled; the
        // count begins, at zero, after the lift.
        test.Input.QueuePointer(InputEventKind.PointerDown, InputEvent.PenPointerId, studio.At(0), 0, 0.5f);
        test.StepSeconds(PollSeconds);
        rig.Click("paint-pressure-calibrate-start");
        test.StepSeconds(2 * PollSeconds);
        Assert.StartsWith("采样已开始", rig.TextOf("paint-pressure-calibrate-status"));

        test.Input.QueuePointer(InputEventKind.PointerUp, InputEvent.PenPointerId, studio.At(0), 0, 0);
        test.StepSeconds(2 * PollSeconds);
        Assert.StartsWith("已采集 0/600 · ", rig.TextOf("paint-pressure-calibrate-status"));
    }

    private static PaintedCard WithPen()
    {
        var studio = new PaintedCard();
        studio.Rig.Host.Input.Pen = new Pen(product: "A");
        studio.Enter();
        studio.Rig.Click("btn-object-panel");
        return studio;
    }

    /// <summary>Draws on the card from light to firm for so many polls.</summary>
    private static void PressPen(PaintedCard studio, int polls)
    {
        var test = studio.Rig.Test;
        for (int i = 0; i <= polls; i++)
        {
            // The loop sends polls + 1 events: 5 gives a press, four moves and a lift. Pressure
            // climbs from 0.2 through 0.5 at half way to 0.8.
            var kind = i == 0 ? InputEventKind.PointerDown : i < polls ? InputEventKind.PointerMove : InputEventKind.PointerUp;
            test.Input.QueuePointer(kind, InputEvent.PenPointerId,
                studio.At((float)i / polls - 0.5f), 0, 0.2f + 0.6f * i / polls);
            test.StepSeconds(PollSeconds);
        }
    }
}
