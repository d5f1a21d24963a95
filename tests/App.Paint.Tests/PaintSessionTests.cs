/*
 * Covers the colour picker of a paint session and the images it writes. The first test drives the
 * picker by positions inside a rectangle and reads back hue, saturation, value and history; the
 * second records and captures a plain green camera view and decodes the files.
 */
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.Paint.Tests;

public class PaintSessionTests
{
    [Fact]
    public void ThePickerMapsPositionsToColoursAndKeepsTheLastTwelve()
    {
        var session = new PaintSession();
        var area = new Rect(10, 20, 120, 100);
        // The x of 500 is clamped to the right edge, giving saturation 1, and (70 - 20) / 100
        // gives value 0.5.
        session.SetSVFromPosition(new Vector2(500, 70), area);
        // Thirteen commits run from hue 0 to 360 in steps of 30. Hue 360 is the same red as hue 0,
        // so red is expected first, as the newest, and hue 30 last.
        for (int x = 10; x <= 130; x += 10)
        {
            session.SetHueFromPosition(new Vector2(x, 0), area);
            session.CommitColor();
        }

        Assert.Equal((360, 1, 0.5f), (session.Hue, session.Sat, session.Val));
        Assert.Equal(PaintSession.ColorHistoryLimit, session.ColorHistory.Count);
        Assert.Equal([new Color(0.5f, 0, 0), new Color(0.5f, 0.25f, 0)], [session.ColorHistory[0], session.ColorHistory[^1]]);
    }

    [Fact]
    public void RecordedFramesAndScreenshotsShowTheCamerasView()
    {
        using var host = new TestHost();
        var camera = host.Add<Camera>();
        camera.BackgroundColor = new Color(0, 1, 0);
        var session = new PaintSession();
        session.ToggleRecording();
        for (int i = 0; i < 3; i++)
            session.TickRecording(0.02f, null);

        string frame = Assert.Single(Directory.GetFiles(PaintSession.RecordingsDir));
        // Reading pixel 1279, 799 also requires the images to be at least 1280 by 800.
        foreach (string file in (string[])[frame, PaintExportService.CaptureScreenshot(camera)!])
            Assert.Equal(new Color32(0, 255, 0, 255), ImageCodec.Decode(File.ReadAllBytes(file))![1279, 799]);
        Assert.Null(camera.Target);
    }
}
