/*
 * Converts rectangles and colours between the UI's types and Skia's, and adds two rectangle
 * helpers.
 */
using SkiaSharp;

namespace Velk.Platform.UI;

internal static class SkiaConversions
{
    /// <summary>
    /// SKRect takes the right and bottom edges, where Rect takes a width and a height.
    /// </summary>
    public static SKRect ToSkia(this Rect rect) => new(rect.X, rect.Y, rect.XMax, rect.YMax);

    public static SKColorF ToSkia(this Color color) => new(color.R, color.G, color.B, color.A);

    public static Rect ToRect(this SKRect rect) => Rect.FromMinMax(rect.Left, rect.Top, rect.Right, rect.Bottom);

    /// <summary>A union in which an empty rectangle counts for nothing.</summary>
    public static Rect Including(this Rect rect, Rect other) => rect.IsEmpty ? other : other.IsEmpty ? rect : rect.Union(other);

    /// <summary>
    /// Edges larger than the rectangle leave a negative size.
    /// </summary>
    public static Rect Inside(this Rect rect, Edges edges) =>
        new(rect.X + edges.Left, rect.Y + edges.Top, rect.Width - edges.Horizontal, rect.Height - edges.Vertical);
}
