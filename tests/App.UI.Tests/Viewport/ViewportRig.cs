/*
 * Gives tests a running studio with one object and a settled front camera, plus shortcuts for
 * selecting, dragging and aiming at the pie menu. Points on the mesh, gizmo or pie are turned into
 * screen positions on demand and fed to the host as mouse events, so input takes the same route as
 * a user's.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Input;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// The studio on a unit box seen from the front, driven with the mouse. Disposing it fails the test on a logged error.
/// </summary>
internal sealed class ViewportRig : IDisposable
{
    public ViewportRig(PrimitiveParams? shape = null, int width = Velk.Platform.Screen.DefaultWidth,
        int height = Velk.Platform.Screen.DefaultHeight)
    {
        Studio = new StudioRig(width, height);
        Studio.Find<SceneStartup>().Destroy();
        Object = AddObject(shape);
        var camera = Studio.Find<ViewportCameraController>();
        camera.SetViewPreset(ViewportCameraController.ViewPreset.Front);
        camera.SetDistance(3);
        // The camera reaches its distance over several frames; screen points worked out before it
        // arrives would miss their targets.
        Test.StepUntil(() => camera.DistanceForTest == camera.TargetDistanceForTest);
    }

    public StudioRig Studio { get; }
    public SceneObject Object { get; }
    public TestHost Test => Studio.Test;
    public SceneViewport Viewport => Studio.Find<SceneViewport>();
    public SelectionSet Selection => Viewport.Selection;
    public ParamCard Card => Viewport.ParamCard;
    public EditablePoly Poly => Object.Poly!;
    /// <summary>
    /// Copies into a new array, so a value saved before an edit stays unchanged for later
    /// comparison.
    /// </summary>
    public Vector3[] Positions => [.. Poly.Positions];
    public string? ToastText => Viewport.Toast.CurrentText;
    /// <summary>
    /// The front camera looks from negative Z, so the face whose normal has the lowest Z is the one
    /// facing it. Recomputed on each read, as edits can renumber faces.
    /// </summary>
    public int FrontFace => Enumerable.Range(0, Poly.FaceCount).MinBy(face => ObjectOps.FaceNormal(Poly, face).Z);

    /// <summary>On the front face and clear of the gizmo.</summary>
    public Vector2 OnFront => Screen(new Vector3(-0.3f, -0.3f, -0.5f));

    public Vector2 Gizmo =>
        Viewport.IsObjectMode ? Viewport.ScreenOfWorld(Viewport.ObjectCenterWorld()) : Screen(Viewport.SelectionCentroid());

    public static void AssertNear(Vector3[] expected, Vector3[] actual) =>
        Assert.Equal(expected, actual, (a, b) => Vector3.Distance(a, b) < 1e-4f);

    public SceneObject AddObject(PrimitiveParams? shape = null) =>
        Studio.Doc.AddMesh(Primitives.Create(shape ?? PrimitiveParams.Box(new Vector3(0.5f))));

    public Vector2 Screen(Vector3 local) => Viewport.ScreenOfWorld(Viewport.ToWorldTrs(local));

    public void Select(SubObjectLevel level, params long[] ids) => Selection.ApplyMany(level, ids, SelectionMode.Replace);

    public void SelectFront() => Select(SubObjectLevel.Face, FrontFace);

    /// <summary>
    /// Only builds the command, moving vertex 0 up by one unit; the caller has to run it.
    /// </summary>
    public VertexDragCommand Nudge(SceneObject? obj = null) => new((obj ?? Object).Guid, [0], Vector3.UnitY);

    /// <summary>
    /// Offsets are in screen units from the gizmo's centre. Both ends are computed before the drag
    /// begins, so the moving gizmo does not shift the end point.
    /// </summary>
    public void DragGizmo(Vector2 from, Vector2 to) => Test.Drag(Gizmo + from, Gizmo + to);

    /// <summary>
    /// Leaves the button down; follow it with Release.
    /// </summary>
    public void Hold(Vector2 at, double seconds = 0.45)
    {
        Test.Mouse(InputEventKind.PointerMove, at);
        Test.Mouse(InputEventKind.PointerDown, at);
        Test.StepSeconds(seconds);
    }

    public void MoveTo(Vector2 at) => Test.Mouse(InputEventKind.PointerMove, at);

    public void Release(Vector2 at)
    {
        MoveTo(at);
        Test.Mouse(InputEventKind.PointerUp, at);
        Studio.Settle();
    }

    public Vector2 PiePoint(float degrees, float radius) =>
        Viewport.PieMenuForTest.CenterScreenForTest + PieSectorHit.DirOfDeg(degrees) * radius;

    /// <summary>
    /// Single throws if the id is missing or appears twice, so the pie must already hold its items.
    /// </summary>
    public float SectorDeg(string id) => PieSectorHit.SectorCenterDeg(
        Enumerable.Range(0, Viewport.PieSectorCountForTest).Single(index => Viewport.PieItemForTest(index)!.Id == id),
        Viewport.PieSectorCountForTest);

    /// <summary>
    /// Aims halfway between the inner and outer radius, well away from the ring's edges.
    /// </summary>
    public Vector2 Sector(string id) => PiePoint(SectorDeg(id), (RadialPieMenu.RIn + RadialPieMenu.ROut) / 2);

    public void Dispose()
    {
        // Errors are fetched while the studio still exists and asserted last, so a failing check
        // cannot skip the disposal.
        var errors = Test.Errors;
        Studio.Dispose();
        Assert.Empty(errors);
    }
}
