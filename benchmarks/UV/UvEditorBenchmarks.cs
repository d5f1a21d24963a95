using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.UV;
using Velk.Studio;
using Velk.Tests.Support;

namespace Velk.Benchmarks.UV;

/// <summary>Whole frames of the studio at 1280×800, with the UV editor open on one island of 20,000 triangles.</summary>
public class UvEditorBenchmarks
{
    private TestHost _test = null!;
    private SceneViewport _viewport = null!;
    private UvCanvasElement _canvas = null!;
    private Vector2 _press;
    private int _step;

    [GlobalSetup]
    public void Open()
    {
        _test = new TestHost();
        StartScene.Build(_test.Host);
        _test.World.Find<SceneStartup>()!.Destroy();
        var poly = UvBenchmarks.Dome(100);
        UvUnwrapper.Flatten(poly, new UvSeamSet());
        _test.World.Find<SceneRoot>()!.Doc.AddMesh(poly);
        _test.Step(3);

        // Its autosave, once in 7,200 frames, would be spread over them all.
        _test.World.Find<ProjectIOController>()!.Enabled = false;

        var editor = _test.World.Find<UvEditorController>()!;
        (_viewport, _canvas) = (_test.World.Find<SceneViewport>()!, editor.CanvasForTest);
        editor.SetOpen(true);
        _test.StepSeconds(2);
        _canvas.TryUvToScreen(new Vector2(0.41f, 0.42f), out _press);
        _viewport.ProcessPointerDown(_press);
        DragStep();
        if (editor.DragDeltaForTest == default)
            throw new InvalidOperationException("The press missed the island.");
    }

    [GlobalCleanup]
    public void Close() => _test.Dispose();

    [Benchmark(Description = "UV drag step at 20,000 triangles, drawn into the window (16 ms)")]
    public void DragStep()
    {
        _viewport.ProcessPointerMove(_press + new Vector2(40 + 20 * (_step++ % 2), 0));
        _test.Step();
        _test.Graphics.DrawWindow();
    }

    [Benchmark(Description = "Idle frame of the UV canvas at 20,000 triangles (repaints nothing, 0 B)")]
    public void Idle()
    {
        int draws = _canvas.LayerDrawCountForTest(0);
        _test.Step();
        if (_test.Graphics.DrawWindow() || _canvas.LayerDrawCountForTest(0) != draws)
            throw new InvalidOperationException("An idle frame was drawn.");
    }
}
