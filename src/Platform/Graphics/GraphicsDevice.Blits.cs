using Silk.NET.OpenGL;

namespace Velk.Platform.Graphics;

public sealed partial class GraphicsDevice
{
    /// <summary>Stretches the source over the target, byte for byte when their sizes agree.</summary>
    /// <param name="region">The only pixels of the target that may change.</param>
    public void Blit(Texture source, RenderTarget target, PixelRect? region = null)
    {
        if (source == target) return;
        BindForReading(source);
        target.BeginDrawing(region);
        CopyBound(source.Area, target.Area, source.Area == target.Area ? TextureFilter.Point : source.Filter);
        BindForReading(null);
    }

    /// <summary>Covers the target with a shader built on include/blit.glsl, which gets the source as "_MainTex".</summary>
    /// <param name="region">The only pixels of the target that may change.</param>
    public void Blit(Texture? source, RenderTarget target, Material material, PixelRect? region = null)
    {
        if (source == target) throw new ArgumentException("A blit cannot read its own target.", nameof(source));
        target.BeginDrawing(region);
        CoverViewport(source, material);
    }

    /// <summary>As a blit with a material, into every target of the group at once.</summary>
    /// <param name="region">The only pixels of the targets that may change.</param>
    public void Blit(Texture? source, TargetGroup targets, Material material, PixelRect? region = null)
    {
        if (targets.Contains(source)) throw new ArgumentException("A blit cannot read its own target.", nameof(source));
        targets.BeginDrawing(region);
        CoverViewport(source, material);
    }

    /// <summary>
    /// Within <see cref="DrawingOverlay"/>: covers an area of the window's framebuffer as a blit covers its target.
    /// </summary>
    internal void DrawOverlay(Texture? source, Material material, PixelRect area, PixelRect? clip = null)
    {
        BindForDrawing(_windowFramebuffer, area, clip);
        CoverViewport(source, material);
    }

    internal void BindForDrawing(uint framebuffer, PixelRect viewport, PixelRect? clip = null)
    {
        Gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, framebuffer);
        Gl.Viewport(viewport.X, viewport.Y, (uint)viewport.Width, (uint)viewport.Height);
        if (clip is not { } scissor)
        {
            Gl.Disable(EnableCap.ScissorTest);
            return;
        }
        Gl.Enable(EnableCap.ScissorTest);
        Gl.Scissor(scissor.X, scissor.Y, (uint)Math.Max(0, scissor.Width), (uint)Math.Max(0, scissor.Height));
    }

    /// <param name="texture">Null lets go of the last one, whose memory an attachment would keep alive.</param>
    internal void BindForReading(Texture? texture)
    {
        ObjectDisposedException.ThrowIf(texture is { IsDisposed: true }, typeof(Texture));

        // The software rasteriser may copy a texture ahead of queued writes to it when a queued draw also samples it.
        if (texture != null && DeviceName.Contains("llvmpipe")) Gl.Finish();
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _readFramebuffer);
        Gl.FramebufferTexture(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, texture?.Handle ?? 0, 0);
    }

    internal void ClearBound(Color color)
    {
        Gl.DepthMask(true);
        Gl.ClearColor(color.R, color.G, color.B, color.A);
        Gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
    }

    internal void CopyBound(PixelRect from, PixelRect to, TextureFilter filter) => Gl.BlitFramebuffer(
        from.X, from.Y, from.X + from.Width, from.Y + from.Height, to.X, to.Y, to.X + to.Width, to.Y + to.Height,
        ClearBufferMask.ColorBufferBit,
        filter == TextureFilter.Point ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear);

    private void CoverViewport(Texture? source, Material material)
    {
        if (material.Shader == null) return;
        var state = material.State with { Cull = CullMode.Off, DepthTest = DepthTest.Always, DepthWrite = false };
        state.Apply(Gl, mirrored: false);
        material.Shader.Use(this, material, source);
        Gl.BindVertexArray(_emptyVertexArray);
        Gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
    }
}
