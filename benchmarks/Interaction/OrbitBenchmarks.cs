using BenchmarkDotNet.Attributes;
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform.Input;
using Velk.Studio;

namespace Velk.Benchmarks;

/// <summary>
/// Orbiting a sphere that is the only object shown, in the whole studio at the window's size and multisampling: each frame
/// is the loop's frame, drawn and presented into the hidden window's own surface, and timed until the GL has finished it.
/// </summary>
public class OrbitBenchmarks : HostedBenchmarks
{
    private Vector2 _grab;
    private int _frame;

    [Params(100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void ShowTheSphereAloneAndPressOnTheCanvas()
    {
        StartScene.Build(Test.Host);
        Test.StepUntil(() => Test.World.Find<SceneRoot>()?.Doc.Current is { HasPaint: true });
        var doc = Test.World.Find<SceneRoot>()!.Doc;
        var robot = doc.Current!;
        // Twice as many segments as rings, and 2 · segments · (rings − 1) triangles.
        var (segments, rings) = Triangles == 100_000 ? (500, 101) : (1000, 501);
        doc.SetCurrent(doc.AddMesh(Meshes.ImportedSphere(segments, rings), "球"));
        doc.Remove(robot);
        Test.World.Find<ViewportCameraController>()!.FocusOnBounds(new Bounds(-Vector3.One, Vector3.One));
        Test.StepSeconds(2);
        Test.PresentFrame();

        // Low on the left of the canvas, away from the sphere, the gizmo and the panels.
        _grab = new Vector2(150, 150);
        Test.Mouse(InputEventKind.PointerDown, _grab);
    }

    [Benchmark(Description = "Orbit frame as the window draws it (16 ms)")]
    public bool OrbitFrame()
    {
        Test.Mouse(InputEventKind.PointerMove, _grab + new Vector2(10 + _frame++ % 50 * 4, 0));
        return Test.PresentFrame();
    }
}
