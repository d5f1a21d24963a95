using Velk.Core.Mesh.IO;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

/// <summary>Draws the scene's reference image as a translucent quad in a coordinate plane. Each image is decoded once.</summary>
public sealed class ReferenceImageRenderer : IDisposable
{
    // After every translucent surface and preview, before the gizmo.
    private const int OnTopQueue = RenderQueues.Transparent + 10;

    private readonly Material? _material;
    private readonly RenderMesh _quad = new("ReferenceImagePlane")
    {
        Positions = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
        Uvs = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    private Texture? _texture;
    private string? _hash;

    public ReferenceImageRenderer()
    {
        if (Shader.Find("ReferenceImage") is { } shader) _material = new Material(shader);
        else Error = "参考图显示资源不可用";
    }

    /// <summary>The last problem, for the user; null when all is well.</summary>
    public string? Error { get; private set; }

    /// <param name="draw">False hides the image for this frame and keeps it decoded.</param>
    public void Render(ArchiveReferenceImage? image, Camera? camera, bool draw)
    {
        if (_material == null) return;
        if (image == null)
        {
            ReleaseTexture();
            Error = null;
            return;
        }
        if (camera == null) return;
        if (_hash != image.Image.Hash) Decode(image.Image);
        if (!draw || !image.Visible || _texture == null) return;

        _material.MainTexture = _texture;
        _material.SetFloat("_Opacity", image.Opacity);
        _material.SetFloat(PassState.DepthTestProperty, (float)(image.OnTop ? DepthTest.Always : DepthTest.LessOrEqual));
        _material.RenderQueue = image.OnTop ? OnTopQueue : RenderQueues.Transparent;
        camera.Host.Graphics.DrawMesh(_quad, _material, PlacementOf(image), camera: camera);
    }

    public void ReleaseTexture()
    {
        _texture?.Dispose();
        (_texture, _hash) = (null, null);
    }

    public void Dispose()
    {
        ReleaseTexture();
        _quad.Dispose();
        _material?.Dispose();
    }

    private static Matrix4x4 PlacementOf(ArchiveReferenceImage image)
    {
        var rotation = image.Plane switch
        {
            1 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            2 => Matrix4x4.CreateRotationY(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        var scale = Matrix4x4.CreateScale(image.Width, image.Width * image.Image.Height / image.Image.Width, 1f);
        return scale * rotation * Matrix4x4.CreateTranslation(new Vector3(image.Position));
    }

    private void Decode(ArchiveTexture stored)
    {
        ReleaseTexture();

        // Noted first, so that a bad image is not tried again every frame.
        _hash = stored.Hash;
        Error = "参考图无法解码，请重新导入";
        if (ImageCodec.Decode(stored.Bytes) is not { } pixels || (pixels.Width, pixels.Height) != (stored.Width, stored.Height))
            return;
        try
        {
            _texture = new Texture(pixels);
            Error = null;
        }
        catch (InvalidOperationException e)
        {
            Error = e.Message;
        }
    }
}
