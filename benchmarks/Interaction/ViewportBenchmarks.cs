using BenchmarkDotNet.Attributes;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Graphics;
using Velk.Platform.Input;
using Velk.Tests.Support;

namespace Velk.Benchmarks.Interaction;

/// <summary>
/// The viewport on a torus of 50,000 triangles with everything selected. Nothing is drawn: this is the CPU's share.
/// </summary>
public class ViewportBenchmarks
{
    private TestHost _host = null!;
    private SceneViewport _viewport = null!;
    private Vector2 _grab;
    private int _frame;

    [Params(SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face)]
    public SubObjectLevel Level { get; set; }

    [GlobalSetup(Target = nameof(UnchangedOverlay))]
    public void Setup()
    {
        _host = new TestHost();
        _host.Add<Camera>().Node.Position = new Vector3(0, 0, -5);
        var poly = Primitives.Create(PrimitiveParams.Torus(1.6f, 0.6f, 200, 125));
        _host.Add<SceneRoot>().Doc.AddMesh(poly);
        _host.Add<SceneModelBinder>();
        _viewport = _host.Add<SceneViewport>();
        _host.Step();
        _viewport.Selection.ApplyMany(Level, Level == SubObjectLevel.Edge ? poly.GetAllEdgeKeys() : [], SelectionMode.Replace);
        if (Level != SubObjectLevel.Edge)
            _viewport.Selection.SelectAll(Level == SubObjectLevel.Face ? poly.FaceCount : poly.VertexCount);
        _host.Step();
    }

    [GlobalSetup(Target = nameof(DragFrame))]
    public void GrabGizmo()
    {
        Setup();
        _grab = _viewport.ScreenOfWorld(_viewport.SelectionCentroid()) + new Vector2(45, 0);
        _host.Mouse(InputEventKind.PointerDown, _grab);
        if (_viewport.SinglePointerOwnerForTest != GestureOwner.TransformDrag)
            throw new InvalidOperationException("The gizmo was missed.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Drag frame, 50k triangles, all selected (8 ms)")]
    public void DragFrame() => _host.Mouse(InputEventKind.PointerMove, _grab + new Vector2(40 + _frame++ % 50, 0));

    // A whole idle frame, of which the overlay pass is nearly all.
    [Benchmark(Description = "Unchanged overlay pass, 50k triangles, all selected (1 ms)")]
    public void UnchangedOverlay() => _host.Step();
}
