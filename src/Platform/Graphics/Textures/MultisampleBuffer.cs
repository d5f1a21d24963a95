/*
 * Gives drawing a multisampled framebuffer with colour and depth renderbuffers, both sized to the
 * area fixed at construction. Callers start with BeginDrawing, draw, then call ResolveInto, which
 * binds the target for drawing and this framebuffer for reading before the copy. The device tracks
 * the three GL names until Dispose.
 */
using Silk.NET.OpenGL;

namespace Velk.Platform.Graphics;

/// <summary>The colour and depth samples that a camera draws into before they are averaged into its picture.</summary>
internal sealed class MultisampleBuffer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly uint _framebuffer;
    private readonly uint _color;
    private readonly uint _depth;

    public MultisampleBuffer(GraphicsDevice device, PixelRect area)
    {
        (_device, Area) = (device, area);
        _framebuffer = device.Track(device.Gl.GenFramebuffer());
        device.Gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _framebuffer);
        // Attach works on whatever framebuffer is bound for drawing, so the bind above has to come
        // first.
        _color = Attach(InternalFormat.Rgba8, FramebufferAttachment.ColorAttachment0);
        _depth = Attach(InternalFormat.DepthComponent24, FramebufferAttachment.DepthAttachment);
    }

    public PixelRect Area { get; }

    public void BeginDrawing(Color background)
    {
        _device.BindForDrawing(_framebuffer, Area);
        _device.ClearBound(background);
    }

    public void ResolveInto(RenderTarget target)
    {
        target.BeginDrawing(null);
        _device.Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _framebuffer);
        // The same rectangle serves as source and destination because GL refuses a multisample
        // resolve that scales.
        _device.CopyBound(Area, Area, TextureFilter.Point);
    }

    public void Dispose()
    {
        if (_device.Untrack(_framebuffer)) _device.Gl.DeleteFramebuffer(_framebuffer);
        if (_device.Untrack(_color)) _device.Gl.DeleteRenderbuffer(_color);
        if (_device.Untrack(_depth)) _device.Gl.DeleteRenderbuffer(_depth);
    }

    private uint Attach(InternalFormat format, FramebufferAttachment attachment)
    {
        var gl = _device.Gl;
        uint buffer = _device.Track(gl.GenRenderbuffer());
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, buffer);
        // Both attachments take the same sample count, since a framebuffer whose attachments
        // differ in it is incomplete.
        gl.RenderbufferStorageMultisample(
            RenderbufferTarget.Renderbuffer, (uint)_device.SampleCount, format, (uint)Area.Width, (uint)Area.Height);
        gl.FramebufferRenderbuffer(FramebufferTarget.DrawFramebuffer, attachment, RenderbufferTarget.Renderbuffer, buffer);
        return buffer;
    }
}
