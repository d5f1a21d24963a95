using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.UV;
using Velk.Studio;

namespace Velk.Benchmarks;

/// <summary>Whole frames of the studio at 1280×800, with the UV editor open on one island of 20,000 triangles.</summary>
public class UvEditorBenchmarks : HostedBenchmarks
{
    private SceneViewport _viewport = null!;
    private UvCanvasElement _canvas = null!;
    private Vector2 _press;
    private int _step;

    [GlobalSetup(Target = nameof(DragStep))]
    public void Open()
    {
        StartScene.Build(Test.Host);
        Test.World.Find<SceneStartup>()!.Destroy();
        var poly = Meshes.Dome(100);
        UvUnwrapper.Flatten(poly, new UvSeamSet());
        Test.World.Find<SceneRoot>()!.Doc.AddMesh(poly);
        Test.Step(3);

        // Its autosave, once in 7,200 frames, would be spread over them all.
        Test.World.Find<ProjectIOController>()!.Enabled = false;

        var editor = Test.World.Find<UvEditorController>()!;
        (_viewport, _canvas) = (Test.World.Find<SceneViewport>()!, editor.CanvasForTest);
        editor.SetOpen(true);
        Test.StepSeconds(2);
        _canvas.TryUvToScreen(new Vector2(0.41f, 0.42f), out _press);
        _viewport.ProcessPointerDown(_press);
        DragStep();
        Check.That(editor.DragDeltaForTest != default, "The press missed the island.");

        // A second of dragging first, so that the steps timed are those of a drag under way, not of the runtime still
        // compiling their code anew through its tiers.
        for (int i = 0; i < 150; i++)
            DragStep();
        Thread.Sleep(500);
    }

    [Benchmark(Description = "UV drag step at 20,000 triangles, drawn into the window (16 ms)")]
    public void DragStep()
    {
        _viewport.ProcessPointerMove(_press + new Vector2(40 + 20 * (_step++ % 2), 0));
        Test.Step();
        Test.Graphics.DrawWindow();
    }

    [GlobalSetup(Target = nameof(Idle))]
    public void OpenToIdle()
    {
        Open();
        for (int i = 0; i < 2000; i++)
            Idle();
        // The runtime's own background work after a busy benchmark, such as compiling hot code anew, is not the frame's.
        Thread.Sleep(1000);
        SettledAllocations.Measure(Idle, 20_000);
    }

    [Benchmark(Description = "Idle frame of the UV canvas at 20,000 triangles, repainting nothing (0 B)")]
    public void Idle()
    {
        int draws = _canvas.LayerDrawCountForTest(0);
        Test.Step();
        Check.That(!Test.Graphics.DrawWindow() && _canvas.LayerDrawCountForTest(0) == draws, "An idle frame was drawn.");
    }
}
