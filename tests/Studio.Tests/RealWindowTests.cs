using Velk.Platform.Imaging;

namespace Velk.Studio.Tests;

public class RealWindowTests
{
    [LinuxFact]
    public void TheRobotAppearsADragOrbitsItAndClosingEndsCleanly()
    {
        using var display = new VirtualDisplay();
        using var studio = new StudioProcess(display);
        studio.WaitForLine("默认模型已加载");
        var before = studio.WaitForPicture(picture => Middle(picture).Distinct().Count() > 100, "a shaded model");

        display.Drag(200, 420, 420, 420);

        studio.WaitForPicture(
            after => Middle(before).Zip(Middle(after)).Count(pair => pair.First != pair.Second) > 10_000,
                "the model from another side");
        Assert.Equal(0, studio.Close());
        Assert.DoesNotContain(studio.Output, line => line.Contains("Exception"));
    }

    [LinuxFact]
    public void WithoutADisplayItSaysSoInOneLineAndFails()
    {
        using var studio = new StudioProcess(null);

        Assert.Equal(1, studio.WaitForExit());
        Assert.Contains("no display", Assert.Single(studio.Output));
    }

    private static IEnumerable<Platform.Color32> Middle(PixelImage picture) =>
        from y in Enumerable.Range(250, 300) from x in Enumerable.Range(400, 300) select picture[x, y];
}
