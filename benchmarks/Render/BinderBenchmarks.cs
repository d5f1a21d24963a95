using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

public class BinderBenchmarks
{
    private TestHost _host = null!;
    private SceneDocument _doc = null!;

    [GlobalSetup]
    public void OpenOnTwoRobots()
    {
        _host = new TestHost();
        var root = _host.Add<SceneRoot>();
        root.Node.Add<SceneStartup>();
        _host.Add<SceneModelBinder>().SetRenderMode(SceneModelBinder.RenderMode.Texture);
        _doc = root.Doc;
        _host.StepUntil(() => _doc.Current != null);
        _doc.Duplicate(_doc.Current!);
        _host.Step();
    }

    [GlobalCleanup]
    public void Close() => _host.Dispose();

    [Benchmark(Description = "Change the current object among painted ones, no decoding (0.1 ms)")]
    public void SwitchCurrent() => _doc.SetCurrent(_doc.Objects[1 - _doc.IndexOf(_doc.Current)]);
}
