using BenchmarkDotNet.Attributes;
using Velk.App.Scene;
using Velk.Studio;
using Velk.Tests.Support;

namespace Velk.Benchmarks.Shell;

public class ShellBenchmarks
{
    private const int FramesInASecond = 60;

    private TestHost _test = null!;
    private int _moves;

    [GlobalSetup]
    public void Start()
    {
        _test = new TestHost();
        StartScene.Build(_test.Host);
        _test.StepUntil(() => _test.World.Find<SceneRoot>()?.Doc.Current is { HasPaint: true });
        _test.StepSeconds(5);
        foreach (var element in _test.Host.Ui.Root.FindAll())
            element.GeometryChanged += _ => _moves++;
    }

    [GlobalCleanup]
    public void Stop() => _test.Dispose();

    [Benchmark(Description = "Idle studio frame (no layout, next to 0 B)", OperationsPerInvoke = FramesInASecond)]
    public void Idle()
    {
        _test.Step(FramesInASecond);
        if (_moves > 0)
            throw new InvalidOperationException("The idle shell laid something out.");
    }
}
