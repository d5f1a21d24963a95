/*
 * Owns one GL texture name with its storage and sampling state. The constructor allocates the
 * storage and disposes the texture again if GL reports an error. Upload and ReadPixels check that
 * the texture is alive, the region lies inside it and the span is long enough before GL touches
 * the memory. Uploads, sampling changes and disposal end in MarkChanged, which takes a new version
 * from the device, so a holder can compare Version to learn that its copy is stale.
 */
using Silk.NET.OpenGL;
using Velk.Platform.Imaging;

namespace Velk.Platform.Graphics;

public enum TextureFilter : byte { Bilinear, Point }

public enum TextureWrap : byte { Clamp, Repeat, Mirror }

/// <summary>A plain RGBA8 picture on the GPU, row 0 at the bottom. Shaders decode sRGB themselves.</summary>
public unsafe class Texture : IDisposable
{
    /// <param name="pixels">RGBA rows from the bottom up, or nothing to leave the content undefined.</param>
    /// <exception cref="InvalidOperationException">The GPU cannot hold it.</exception>
    public Texture(int width, int height, ReadOnlySpan<byte> pixels = default)
        : this(Host.Current.Graphics, width, height, pixels) { }

    public Texture(PixelImage image) : this(image.Width, image.Height, image.Bytes) { }

    internal Texture(GraphicsDevice device, int width, int height, ReadOnlySpan<byte> pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The arguments are checked before a GL name is made, so a throw here leaves nothing to
        // delete.
        if (!pixels.IsEmpty) RequireSize(pixels.Length, width, height);
        (Device, Width, Height) = (device, width, height);
        Handle = device.Track(Gl.GenTexture());
        // GL's default minifying filter expects mipmaps, and only level 0 exists, so the texture
        // would be incomplete without this.
        ApplySampling();
        // Drops errors left by earlier calls, so that the check below judges this allocation.
        device.ForgetErrors();
        // An empty span pins to a null pointer, which makes TexImage2D allocate storage without
        // filling it.
        fixed (byte* data = pixels)
        {
            Gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0,
                PixelFormat.Rgba, PixelType.UnsignedByte, data);
        }
        device.NoteTextureBytes(pixels.Length);
        if (Gl.GetError() == GLEnum.NoError) return;
        Dispose();
        throw new InvalidOperationException($"显卡无法创建 {width}×{height} 的贴图");
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public PixelRect Area => new(0, 0, Width, Height);
    public bool IsDisposed => Handle == 0;

    /// <summary>Changes whenever the content does; no two textures share a value.</summary>
    public long Version { get; private set; }

    public TextureFilter Filter
    {
        get;
        set { field = value; ApplySampling(); }
    }

    public TextureWrap Wrap
    {
        get;
        set { field = value; ApplySampling(); }
    }

    internal uint Handle { get; private set; }
    private protected GraphicsDevice Device { get; }
    private GL Gl => Device.Gl;

    public void Upload(ReadOnlySpan<byte> pixels) => Upload(pixels, Area);

    /// <param name="rowPixels">The length of a row in <paramref name="pixels"/>; the region's width if left out.</param>
    public void Upload(ReadOnlySpan<byte> pixels, PixelRect region, int rowPixels = 0)
    {
        RequireInside(region);
        // The last row needs only the region's width, not a full stride: a 10×5 region in rows of
        // 100 pixels needs 100 × 4 + 10 = 410 pixels. That total is passed as a single row.
        RequireSize(pixels.Length, (long)Math.Max(rowPixels, region.Width) * (region.Height - 1) + region.Width, 1);
        Gl.BindTexture(TextureTarget.Texture2D, Handle);
        Gl.PixelStore(PixelStoreParameter.UnpackRowLength, rowPixels);
        Gl.TexSubImage2D(TextureTarget.Texture2D, 0, region.X, region.Y, (uint)region.Width, (uint)region.Height,
            PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
        // The row length is state of the whole context; left set, it would skew the next upload
        // that expects tight rows.
        Gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
        Device.NoteTextureBytes((long)region.Width * region.Height * Color32.Size);
        MarkChanged();
    }

    /// <summary>Waits for the GPU and copies a region out as tight RGBA rows, from the bottom up.</summary>
    public void ReadPixels(Span<byte> pixels, PixelRect region)
    {
        RequireInside(region);
        RequireSize(pixels.Length, region.Width, region.Height);
        Device.BindForReading(this);
        Gl.ReadPixels(region.X, region.Y, (uint)region.Width, (uint)region.Height, PixelFormat.Rgba, PixelType.UnsignedByte,
            pixels);
        Device.BindForReading(null);
    }

    public PixelImage ReadImage()
    {
        var image = new PixelImage(Width, Height);
        ReadPixels(image.Bytes, Area);
        return image;
    }

    public Color ReadPixel(int x, int y)
    {
        Span<byte> pixel = stackalloc byte[Color32.Size];
        ReadPixels(pixel, new PixelRect(x, y, 1, 1));
        return Color.FromBytes(pixel[0], pixel[1], pixel[2], pixel[3]);
    }

    public virtual void Dispose()
    {
        if (Device.Untrack(Handle)) Gl.DeleteTexture(Handle);
        Handle = 0;
        // Disposal counts as a change too, so whoever remembers the old version does not take the
        // texture for unchanged.
        MarkChanged();
    }

    internal void MarkChanged() => Version = Device.NextVersion();

    /// <summary>
    /// Binds the texture and writes all four parameters whichever property changed. The version
    /// moves on as well, since the same pixels now sample differently.
    /// </summary>
    private void ApplySampling()
    {
        int filter = (int)(Filter == TextureFilter.Point ? GLEnum.Nearest : GLEnum.Linear);
        int wrap = (int)(Wrap switch
        {
            TextureWrap.Repeat => GLEnum.Repeat,
            TextureWrap.Mirror => GLEnum.MirroredRepeat,
            _ => GLEnum.ClampToEdge,
        });
        Gl.BindTexture(TextureTarget.Texture2D, Handle);
        Gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, filter);
        Gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, filter);
        Gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, wrap);
        Gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, wrap);
        MarkChanged();
    }

    private void RequireInside(PixelRect region)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        // Intersect shrinks a region that sticks out, so any difference means it was not inside:
        // on a 64×64 texture, (60, 0, 8, 8) becomes (60, 0, 4, 8) and is refused.
        if (region.IsEmpty || region.Intersect(Area) != region) throw new ArgumentOutOfRangeException(nameof(region));
    }

    /// <summary>
    /// The long width makes the product 64-bit, so large sizes do not wrap round to a small
    /// requirement. A longer span passes.
    /// </summary>
    private static void RequireSize(int byteCount, long width, int height) =>
        ArgumentOutOfRangeException.ThrowIfLessThan(byteCount, width * height * Color32.Size);
}
