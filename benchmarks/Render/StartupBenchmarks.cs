using BenchmarkDotNet.Attributes;
using Velk.App.Scene;
using Velk.Platform.Imaging;
using Velk.Studio;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

public class StartupBenchmarks
{
    /// <summary>On the real clock, the half second of settling included. The runtime's own start is not part of it.</summary>
    [Benchmark(Description = "From no host to the robot drawn (2000 ms)")]
    public PixelImage OpenOnTheRobot()
    {
        using var host = new TestHost(options => options with { FixedStep = false });
        StartScene.Build(host.Host);
        var doc = host.World.Find<SceneRoot>()!.Doc;
        host.StepUntil(() => doc.Current != null);
        host.Step();
        return host.Screenshot();
    }
}
