/*
 * Times two frames of the scene viewport while the whole torus is selected: one that changes
 * nothing and one that moves a gizmo drag. Each benchmark has its own setup, and the drag's builds
 * on the idle one's. The drag's setup leaves the pointer down, so every measured move continues
 * the same drag.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Platform.Graphics;
using Velk.Platform.Input;

namespace Velk.Benchmarks;

/// <summary>
/// The viewport on a torus of 50,000 triangles with everything selected. Nothing is drawn: this is the CPU's share.
/// </summary>
public class ViewportBenchmarks : HostedBenchmarks
{
    private SceneViewport _viewport = null!;
    private Vector2 _grab;
    private int _frame;

    [Params(SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face)]
    public SubObjectLevel Level { get; set; }

    [GlobalSetup(Target = nameof(UnchangedOverlay))]
    public void Setup()
    {
        Test.Add<Camera>().Node.Position = new Vector3(0, 0, -5);
        var poly = Meshes.Torus(25_000);
        Test.Add<SceneRoot>().Doc.AddMesh(poly);
        Test.Add<SceneModelBinder>();
        _viewport = Test.Add<SceneViewport>();
        Test.Step();
        // Edges are named by keys, so they are passed as a list. For faces and vertices the empty
        // list only sets the level, and SelectAll then needs just their count.
        _viewport.Selection.ApplyMany(Level, Level == SubObjectLevel.Edge ? poly.GetAllEdgeKeys() : [], SelectionMode.Replace);
        if (Level != SubObjectLevel.Edge)
            _viewport.Selection.SelectAll(Level == SubObjectLevel.Face ? poly.FaceCount : poly.VertexCount);
        Test.Step();
    }

    [GlobalSetup(Target = nameof(DragFrame))]
    public void GrabGizmo()
    {
        Setup();
        // The press lands 45 pixels right of the selection's centre, and the check proves that it
        // started a transform drag.
        _grab = _viewport.ScreenOfWorld(_viewport.SelectionCentroid()) + new Vector2(45, 0);
        Test.Mouse(InputEventKind.PointerDown, _grab);
        Check.That(_viewport.SinglePointerOwnerForTest == GestureOwner.TransformDrag, "The gizmo was missed.");
    }

    /// <summary>
    /// The offset runs from 40 to 89 pixels and starts again, so no two successive moves are at the
    /// same place.
    /// </summary>
    [Benchmark(Description = "Drag frame, 50k triangles, all selected (8 ms)")]
    public void DragFrame() => Test.Mouse(InputEventKind.PointerMove, _grab + new Vector2(40 + _frame++ % 50, 0));

    // A whole idle frame, of which the overlay pass is nearly all.
    [Benchmark(Description = "Unchanged overlay pass, 50k triangles, all selected (1 ms)")]
    public void UnchangedOverlay() => Test.Step();
}
