/*
 * Lets the started studio settle for five seconds, then counts geometry changes of the elements
 * present at that point and steps 60 frames per call, failing if the count is not zero.
 * OperationsPerInvoke turns the result into a figure per frame.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Scene;
using Velk.Studio;

namespace Velk.Benchmarks;

public class ShellBenchmarks : HostedBenchmarks
{
    private const int FramesInASecond = 60;

    private int _moves;

    [GlobalSetup]
    public void Start()
    {
        StartScene.Build(Test.Host);
        Test.StepUntil(() => Test.World.Find<SceneRoot>()?.Doc.Current is { HasPaint: true });
        Test.StepSeconds(5);
        foreach (var element in Test.Host.Ui.Root.FindAll())
            element.GeometryChanged += _ => _moves++;
    }

    [Benchmark(Description = "Idle studio frame, laying nothing out (64 B)", OperationsPerInvoke = FramesInASecond)]
    public void Idle()
    {
        Test.Step(FramesInASecond);
        Check.That(_moves == 0, "The idle shell laid something out.");
    }
}
