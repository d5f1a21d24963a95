/*
 * Pairs a texture with a framebuffer that has it as its only colour attachment, so the picture can
 * be drawn into and sampled. Drawing enters through BeginDrawing, which Clear uses too.
 */
using Silk.NET.OpenGL;

namespace Velk.Platform.Graphics;

/// <summary>A texture that blits and cameras draw into. It starts transparent black.</summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(int width, int height) : this(Host.Current.Graphics, width, height) { }

    internal RenderTarget(GraphicsDevice device, int width, int height) : base(device, width, height, default)
    {
        var gl = device.Gl;
        Framebuffer = device.Track(gl.GenFramebuffer());
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, Framebuffer);
        gl.FramebufferTexture(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, Handle, 0);
        // The base constructor got no pixels and left the storage undefined; this clear gives it
        // known content.
        Clear(Color.Clear);
    }

    internal uint Framebuffer { get; private set; }

    public void Clear(Color color, PixelRect? region = null)
    {
        BeginDrawing(region);
        Device.ClearBound(color);
    }

    public override void Dispose()
    {
        if (Device.Untrack(Framebuffer)) Device.Gl.DeleteFramebuffer(Framebuffer);
        Framebuffer = 0;
        base.Dispose();
    }

    internal void BeginDrawing(PixelRect? region)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        // A region is cut to the texture: on a 100×100 target, (90, 90, 20, 20) becomes (90, 90,
        // 10, 10).
        Device.BindForDrawing(Framebuffer, Area, region?.Intersect(Area));
        MarkChanged();
    }
}
