/*
 * Measures one pointer move of a gizmo drag on a dense mesh. The setup builds the scene, selects
 * elements spread over the mesh and presses the pointer on the gizmo without releasing it. Each
 * benchmark call then only moves the pointer, so it depends on the drag that the setup left open.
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
/// The viewport on an imported sheet of 1,000,000 triangles facing the camera, with 1,000 elements selected. A drag frame
/// is the CPU's share (nothing drawn); <see cref="OrbitBenchmarks"/> and <see cref="OrbitSelectedBenchmarks"/> time frames
/// as the window draws them.
/// </summary>
public class MillionTriangleBenchmarks : HostedBenchmarks
{
    private const int Selected = 1000;

    private SceneViewport _viewport = null!;
    private Vector2 _grab;
    private int _frame;

    [Params(SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face)]
    public SubObjectLevel Level { get; set; }

    [GlobalSetup]
    public void GrabGizmo()
    {
        Test.Add<Camera>().Node.Position = new Vector3(0, 0, -5);
        var poly = Meshes.ImportedSheet(1000, 500);
        var obj = Test.Add<SceneRoot>().Doc.AddMesh(poly);
        // Tilts the sheet, which lies in XZ facing +Y, to face the camera at z = -5, and centres
        // its 3 by 3 square on the view axis.
        obj.SetTransform(new Vector3(-1.5f, -1.5f, 0), new Vector3(-90, 0, 0), new Vector3(3));
        Test.Add<SceneModelBinder>();
        _viewport = Test.Add<SceneViewport>();
        Test.Step();
        int count = Level switch
        {
            SubObjectLevel.Vertex => poly.VertexCount,
            SubObjectLevel.Face => poly.FaceCount,
            _ => poly.EdgeKeys.Length,
        };
        // Spreads the selection over the whole mesh: 501,501 vertices would give a step of 501 and
        // a last index of 999 · 501 = 500,499. Fewer than 1,000 elements would give step 0 and the
        // same id throughout.
        int step = count / Selected;
        long[] edges = Level == SubObjectLevel.Edge ? poly.EdgeKeys.ToArray() : [];
        // Edges are selected by key, not by index, so their ids are looked up in the key array.
        long[] ids = [.. Enumerable.Range(0, Selected).Select(i => Level == SubObjectLevel.Edge ? edges[i * step] : i * step)];
        _viewport.Selection.ApplyMany(Level, ids, SelectionMode.Replace);
        Test.Step();
        var centre = _viewport.CurrentObject!.LocalToWorld(_viewport.SelectionCentroid());
        // Aims 45 to the right of the selection's centre on screen, where the press must land on
        // the gizmo; the check below stops the run if it starts no transform drag.
        _grab = _viewport.ScreenOfWorld(centre) + new Vector2(45, 0);
        Test.Mouse(InputEventKind.PointerDown, _grab);
        Check.That(_viewport.SinglePointerOwnerForTest == GestureOwner.TransformDrag, "The gizmo was missed.");
    }

    /// <summary>
    /// The offset cycles from 40 to 89, so consecutive frames always differ in position and the
    /// drag stays bounded.
    /// </summary>
    [Benchmark(Description = "Drag frame, 1M triangles, 1,000 selected (16 ms)")]
    public void DragFrame() => Test.Mouse(InputEventKind.PointerMove, _grab + new Vector2(40 + _frame++ % 50, 0));
}
