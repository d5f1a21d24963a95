/*
 * Runs the studio as a separate process and judges it from outside, by its pictures, its output
 * lines and its exit code. Two tests send it pointer input and wait until a picture meets a
 * condition; the other two start it without a display or with too old an OpenGL and expect exit
 * code 1. The picture conditions look only at the region that Middle cuts out, so they depend on
 * where the studio draws its model and its dialog.
 */
using Velk.Platform.Imaging;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.Studio.Tests;

public class RealWindowTests
{
    [LinuxFact]
    public void AClickShowsTheRobotsPaintADragOrbitsItAndLoggingOutEndsCleanly()
    {
        using var user = new MirroredUser();
        var studio = user.Studio;
        studio.WaitForPicture(picture => ShowsModel(picture) && !ShowsPaint(picture), "a shaded grey model");

        user.Click("btn-render-checker4");
        var before = studio.WaitForPicture(ShowsPaint, "the painted model");

        // Middle yields pixels in a fixed order, so Zip pairs equal positions; more than 10,000 of
        // the 90,000 must differ.
        user.Drag(new Vector2(200, 380), new Vector2(420, 380));
        studio.WaitForPicture(
            after => Middle(before).Zip(Middle(after)).Count(pair => pair.First != pair.Second) > 10_000,
            "the model from another side");
        // The output is read after the process ends, so exceptions logged during shutdown count
        // too.
        Assert.Equal(0, studio.Terminate());
        Assert.DoesNotContain(studio.Output, line => line.Contains("Exception"));
    }

    [LinuxFact]
    public void UnderAWindowManagerAShortClickCountsOnce()
    {
        // The point is relative to the window, as the mousemove below takes it, so the window's
        // place on the display does not matter.
        var help = CenterOf("btn-help");
        using var display = new VirtualDisplay();
        display.StartWindowManager();
        using var studio = new StudioProcess(display);
        studio.WaitForLine("默认模型已加载");
        studio.WaitForPicture(picture => ShowsModel(picture) && !ShowsDialog(picture), "the studio");

        // A second click would fall beside the dialog and close it again.
        display.Xdotool("getactivewindow", "mousemove", "--window", "%1", (int)help.X, (int)help.Y);
        display.Xdotool("click", 1);

        // In several pictures running, so that a dialog that only flashes up does not pass.
        int seen = 0;
        // A picture without the dialog sets the count back to 0, so only five in a row end the
        // wait.
        studio.WaitForPicture(picture => (seen = ShowsDialog(picture) ? seen + 1 : 0) == 5, "the help stay open");

        static bool ShowsDialog(PixelImage picture) => Middle(picture).Count(pixel => pixel.G > 245) > 40_000;
    }

    [LinuxFact]
    public void WithoutADisplayItSaysSoInOneLineAndFails()
    {
        // Assert.Single fails on a second line too, so a stack trace after the message would not
        // pass.
        using var studio = new StudioProcess(null);

        Assert.Equal(1, studio.WaitForExit());
        Assert.Contains("no display", Assert.Single(studio.Output));
    }

    [LinuxFact]
    public void WithoutOpenGl33ItSaysSoInOneLineAndFails()
    {
        using var display = new VirtualDisplay();
        // The software renderer of the test machine offers no more than it is told to.
        using var studio = new StudioProcess(display, new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" });

        Assert.Equal(1, studio.WaitForExit());
        Assert.Contains("OpenGL 3.3", Assert.Single(studio.Output));
    }

    // The same scene without a window tells where the layout puts things.
    private static Vector2 CenterOf(string elementName)
    {
        using var host = new TestHost();
        StartScene.Build(host.Host);
        host.StepSeconds(1);
        return host.World.Find<UiDocument>()!.Root.Find(elementName)!.WorldBounds.Center;
    }

    private static bool ShowsModel(PixelImage picture) => Middle(picture).Distinct().Count() > 100;

    /// <summary>
    /// Grey has nearly equal red and blue; a pixel such as (200, 100, 50) differs by 150 and counts
    /// as paint.
    /// </summary>
    private static bool ShowsPaint(PixelImage picture) => Middle(picture).Count(pixel => Math.Abs(pixel.R - pixel.B) > 80) > 2000;

    /// <summary>
    /// Range takes a start and a count: rows 250 to 549 and columns 400 to 699.
    /// </summary>
    private static IEnumerable<Platform.Color32> Middle(PixelImage picture) =>
        from y in Enumerable.Range(250, 300) from x in Enumerable.Range(400, 300) select picture[x, y];
}
