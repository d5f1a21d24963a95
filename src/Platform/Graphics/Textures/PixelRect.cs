namespace Velk.Platform.Graphics;

/// <summary>Whole pixels of a texture or of the window's framebuffer, from the bottom left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRect FromMinMax(int xMin, int yMin, int xMax, int yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static PixelRect Nearest(Rect rect, float scale) => FromMinMax(
        Round(rect.X * scale), Round(rect.Y * scale), Round(rect.XMax * scale), Round(rect.YMax * scale));

    public PixelRect Intersect(PixelRect other)
    {
        var common = FromMinMax(Math.Max(X, other.X), Math.Max(Y, other.Y),
            Math.Min(X + Width, other.X + other.Width), Math.Min(Y + Height, other.Y + other.Height));
        return common.IsEmpty ? default : common;
    }

    public PixelRect Union(PixelRect other) => IsEmpty ? other : other.IsEmpty ? this : FromMinMax(
        Math.Min(X, other.X), Math.Min(Y, other.Y),
        Math.Max(X + Width, other.X + other.Width), Math.Max(Y + Height, other.Y + other.Height));

    // Halves go up, as in the UI's raster: a texture must fill exactly the hole that is cut for it.
    private static int Round(float value) => (int)MathF.Floor(value + 0.5f);
}
