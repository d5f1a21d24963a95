using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.Platform.UI;

/// <summary>
/// A picture for an element; a texture, render target or CPU image converts to one. A texture is shown live. A CPU image is
/// copied, so call <see cref="Element.Repaint"/> after changing its pixels.
/// </summary>
public sealed record ImageSource(Texture? Texture, PixelImage? Pixels)
{
    public Vector2 Size => new(Texture?.Width ?? Pixels?.Width ?? 0, Texture?.Height ?? Pixels?.Height ?? 0);

    public static implicit operator ImageSource?(Texture? texture) => texture is null ? null : new ImageSource(texture, null);

    public static implicit operator ImageSource?(PixelImage? pixels) => pixels is null ? null : new ImageSource(null, pixels);

    internal Rect FitInto(Rect box, ImageFit fit)
    {
        if (fit == ImageFit.Fill)
            return box;
        var ratio = box.Size / Size;
        var size = Size * (fit == ImageFit.Contain ? MathF.Min(ratio.X, ratio.Y) : MathF.Max(ratio.X, ratio.Y));
        return new Rect(box.Center - size / 2, size);
    }
}
