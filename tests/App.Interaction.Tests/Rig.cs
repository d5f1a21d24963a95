/*
 * Gives the interaction tests a running viewport with no UI. The constructor builds a host, a
 * camera with its orbit controller, a projection that reads this object as its viewport, and a
 * drag controller on top of the projection. Tests fill Document and Selection, turn world points
 * into pixels with Screen and feed those pixels to the code under test. Dispose releases the host.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.Interaction.Tests;

/// <summary>A viewport without its UI: a document, a selection and the orbit camera, five units in front of the origin.</summary>
internal sealed class Rig : IViewportContext, IDisposable
{
    public Rig(Func<HostOptions, HostOptions>? configure = null)
    {
        // The order matters: the camera needs the host, the projection is handed this object once
        // its camera exists, and the drag controller needs the projection. Document and Selection
        // are already set, since property initializers run before this body.
        Host = new TestHost(configure);
        ViewportCamera = Host.Add<Camera>();
        Orbit = ViewportCamera.Node.Add<ViewportCameraController>();
        Projection = new SelectionProjection(this);
        Drag = new DragTransformController(Selection, Projection, Projection.LocalTransformCamera);
        Host.Step();
        Orbit.SetViewPreset(ViewportCameraController.ViewPreset.Front);
    }

    public TestHost Host { get; }

    public Camera ViewportCamera { get; }

    public ViewportCameraController Orbit { get; }

    public SceneDocument Document { get; } = new();

    public SelectionSet Selection { get; } = new();

    public SelectionProjection Projection { get; }

    public DragTransformController Drag { get; }

    public EditablePoly? CurrentPoly => Document.Current?.Poly;

    public bool PaintModeOpen { get; set; }

    public List<string> Toasts { get; } = [];

    /// <summary>
    /// Sorted, so tests can compare with a literal list whatever order the set yields; ids of
    /// levels other than the active one are left out.
    /// </summary>
    public long[] Selected => [.. Selection.GetSelected(Selection.ActiveLevel).Order()];

    /// <summary>Paints an object with one row of texels of the given alphas.</summary>
    public static void PaintAlpha(SceneObject obj, int alphaMode, params byte[] alphas)
    {
        var image = new PixelImage(alphas.Length, 1);
        for (var x = 0; x < alphas.Length; x++)
            image[x, 0] = new Color32(200, 100, 50, alphas[x]);
        obj.SetPaintPng(ImageCodec.EncodePng(image), surface: new ArchiveSurface { AlphaMode = alphaMode });
    }

    public void ShowToast(string message, bool error) => Toasts.Add(message);

    /// <summary>Adds an object and makes it current.</summary>
    public SceneObject Add(EditablePoly poly, Vector3 position = default, Vector3 euler = default, Vector3? scale = null)
    {
        var obj = Document.AddMesh(poly);
        // The scale is nullable because a default Vector3 is zero and would collapse the object to
        // a point.
        obj.SetTransform(position, euler, scale ?? Vector3.One);
        Document.SetCurrent(obj);
        return obj;
    }

    public void Select(SubObjectLevel level, params long[] ids) => Selection.ApplyMany(level, ids, SelectionMode.Replace);

    public Vector2 Screen(float x, float y, float z = 0) => Projection.WorldToScreen(new Vector3(x, y, z));

    public void Dispose() => Host.Dispose();
}
