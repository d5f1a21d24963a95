using Silk.NET.OpenGL;

namespace Velk.Platform.Graphics;

/// <summary>
/// Render targets of one size that a blit draws into together: the shader's output n goes to the n-th, and a null one takes
/// none. One draw then does the work of several, and a software rasteriser waits for each change of target.
/// </summary>
public sealed class TargetGroup : IDisposable
{
    private readonly RenderTarget?[] _targets;

    public TargetGroup(params RenderTarget?[] targets) : this(Host.Current.Graphics, targets) { }

    internal TargetGroup(GraphicsDevice device, RenderTarget?[] targets)
    {
        _targets = [.. targets];
        var sizes = _targets.OfType<RenderTarget>().Select(target => target.Area).Distinct().ToArray();
        if (sizes.Length != 1) throw new ArgumentException("The group needs targets, all of one size.", nameof(targets));
        (Device, Area) = (device, sizes[0]);

        var gl = device.Gl;
        Framebuffer = device.Track(gl.GenFramebuffer());
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, Framebuffer);
        var buffers = new DrawBufferMode[_targets.Length];
        for (int i = 0; i < _targets.Length; i++)
        {
            var attachment = FramebufferAttachment.ColorAttachment0 + i;
            gl.FramebufferTexture(FramebufferTarget.DrawFramebuffer, attachment, _targets[i]?.Handle ?? 0, 0);
            buffers[i] = _targets[i] is null ? DrawBufferMode.None : DrawBufferMode.ColorAttachment0 + i;
        }
        gl.DrawBuffers(buffers);
    }

    public PixelRect Area { get; }
    public bool IsDisposed => Framebuffer == 0;

    internal uint Framebuffer { get; private set; }
    private GraphicsDevice Device { get; }

    public bool Contains(Texture? texture) => texture is not null && Array.IndexOf(_targets, texture) >= 0;

    /// <summary>Whether the group is of these targets, in this order.</summary>
    public bool Holds(ReadOnlySpan<RenderTarget?> targets) => targets.SequenceEqual(_targets);

    public void Dispose()
    {
        if (Device.Untrack(Framebuffer)) Device.Gl.DeleteFramebuffer(Framebuffer);
        Framebuffer = 0;
    }

    internal void BeginDrawing(PixelRect? region)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        foreach (var target in _targets)
            ObjectDisposedException.ThrowIf(target is { IsDisposed: true }, target!);
        Device.BindForDrawing(Framebuffer, Area, region?.Intersect(Area));
        foreach (var target in _targets)
            target?.MarkChanged();
    }
}
