using System.Runtime.InteropServices;
using Velk.Core.Mesh;
using Velk.Platform.Imaging;

namespace Velk.Platform.Graphics;

public sealed partial class GraphicsDevice
{
    public const int MaxInstancesPerDraw = 1023;

    private readonly List<DrawCall> _draws = [];
    private readonly List<Matrix4x4> _drawMatrices = [];
    private readonly List<(RenderTarget Picture, PixelRect Area)> _windowViews = [];
    private uint _windowFramebuffer;
    private ulong? _shownWindow;

    /// <summary>The cameras' pictures are in the window's framebuffer; what a handler draws lies over them.</summary>
    internal event Action? DrawingOverlay;

    /// <summary>Pixel bytes sent to textures since this frame began: what a frame spent on uploads, for probes.</summary>
    public long TextureBytesThisFrame { get; private set; }

    /// <summary>The enabled cameras.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;

    /// <summary>What has been queued since this frame began.</summary>
    public ReadOnlySpan<DrawCall> QueuedDraws => CollectionsMarshal.AsSpan(_draws);

    internal List<Camera> CameraList { get; } = [];
    internal List<MeshRenderer> Renderers { get; } = [];
    internal List<PointLight> Lights { get; } = [];
    internal Camera? MainCamera => CameraList.Find(static camera => camera.Target == null);

    /// <summary>Draws a mesh in this frame only. The material is read when the frame is drawn.</summary>
    /// <param name="camera">The only camera to show it; null for all that see the layer.</param>
    public void DrawMesh(RenderMesh mesh, Material material, in Matrix4x4 matrix, int layer = 0, Camera? camera = null) =>
        DrawInstanced(mesh, material, new ReadOnlySpan<Matrix4x4>(in matrix), layer, camera);

    /// <summary>As <see cref="DrawMesh"/>, once for each matrix, in batches. The matrices are copied.</summary>
    public void DrawInstanced(
        RenderMesh mesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int layer = 0, Camera? camera = null)
    {
        for (int first = 0; first < matrices.Length; first += MaxInstancesPerDraw)
        {
            int count = Math.Min(MaxInstancesPerDraw, matrices.Length - first);
            _draws.Add(new DrawCall(mesh, material, _drawMatrices.Count + first, count, layer, camera));
        }
        _drawMatrices.AddRange(matrices);
    }

    public ReadOnlySpan<Matrix4x4> MatricesOf(in DrawCall draw) =>
        CollectionsMarshal.AsSpan(_drawMatrices).Slice(draw.FirstInstance, draw.InstanceCount);

    /// <summary>Has the window drawn again although no camera sees a change.</summary>
    public void RequestRedraw() => _shownWindow = null;

    /// <summary>Draws the frame into the window's back buffer, unless the window shows it already.</summary>
    /// <returns>Whether there is a new picture to present.</returns>
    public bool DrawWindow()
    {
        ulong fingerprint = RenderWindowCameras();
        if (fingerprint == _shownWindow) return false;
        _shownWindow = fingerprint;
        ComposeWindow(0);
        return true;
    }

    /// <summary>The current frame as the window shows it, or would if there were one.</summary>
    public PixelImage CaptureWindow()
    {
        using var target = new RenderTarget(this, _host.Screen.Framebuffer.Width, _host.Screen.Framebuffer.Height);
        RenderWindowCameras();
        ComposeWindow(target.Framebuffer);
        return target.ReadImage();
    }

    /// <summary>What one camera sees, in a new target of the window's size that the caller owns.</summary>
    public RenderTarget CaptureCamera(Camera camera)
    {
        var picture = new RenderTarget(this, _host.Screen.Framebuffer.Width, _host.Screen.Framebuffer.Height);
        var usual = camera.Target;
        camera.Target = picture;
        Render(camera, picture);
        camera.Target = usual;
        return picture;
    }

    internal void BeginFrame()
    {
        _draws.ReleaseExcess();
        _drawMatrices.ReleaseExcess();
        _draws.Clear();
        _drawMatrices.Clear();
        TextureBytesThisFrame = 0;
    }

    internal void NoteTextureBytes(long bytes) => TextureBytesThisFrame += bytes;

    internal void RenderTargetCameras()
    {
        foreach (var camera in CameraList)
        {
            if (camera.Target is { IsDisposed: false } target) Render(camera, target);
        }
    }

    private ulong RenderWindowCameras()
    {
        Fingerprint fingerprint = default;
        fingerprint.Add(_host.Screen.Framebuffer);
        _windowViews.Clear();
        foreach (var camera in CameraList)
        {
            var area = PixelRect.Nearest(camera.PixelRect, _host.Screen.Density);
            if (camera.Target != null || area.IsEmpty) continue;
            var picture = camera.WindowPicture(area);
            Render(camera, picture);
            _windowViews.Add((picture, area));
            fingerprint.Add(area);
            fingerprint.Add(picture.Version);
        }
        return fingerprint.Value;
    }

    private void Render(Camera camera, RenderTarget picture)
    {
        try
        {
            _scene?.Render(camera, picture);
        }
        catch (Exception e)
        {
            Log.Error($"[Graphics] Drawing for the camera '{camera.Node.Name}' failed", e);
        }
    }

    private void ComposeWindow(uint framebuffer)
    {
        _windowFramebuffer = framebuffer;
        BindForDrawing(framebuffer, _host.Screen.Framebuffer);
        ClearBound(MainCamera?.BackgroundColor ?? Color.Black);
        foreach (var (picture, area) in _windowViews)
        {
            BindForReading(picture);
            CopyBound(picture.Area, area, TextureFilter.Point);
        }
        BindForReading(null);
        Host.RaiseGuarded(DrawingOverlay, "drawing the overlay");
    }
}
