using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Sums shared by everything that floats over the layout.</summary>
public static class PanelGeometry
{
    /// <summary>The element's world rectangle less its padding and <paramref name="margin"/>.</summary>
    public static Rect UsableBounds(this Element root, float margin)
    {
        var (bounds, padding) = (root.WorldBounds, root.Resolved.Padding);
        var corner = bounds.Position + new Vector2(padding.Left, padding.Top);
        return new Rect(corner, bounds.Size - new Vector2(padding.Horizontal, padding.Vertical)).Inflate(-margin);
    }

    /// <summary>
    /// The nearest top-left corner at which a box stays inside the area; its top and left edges win if it is too big.
    /// </summary>
    public static Vector2 KeepInside(this Rect area, Vector2 corner, Vector2 size) =>
        Vector2.Max(area.Position, Vector2.Min(corner, area.Max - size));

    /// <summary>Sets the inline left and top.</summary>
    public static void PlaceAt(this Element element, Vector2 corner) =>
        (element.Style.Left, element.Style.Top) = (corner.X, corner.Y);

    /// <summary>Sets the inline position and size from a box in panel units.</summary>
    public static void PlaceInWorld(this Element element, Vector2 corner, Vector2 size)
    {
        element.PlaceAt(element.Parent?.WorldToLocal(corner) ?? corner);
        (element.Style.Width, element.Style.Height) = (size.X, size.Y);
    }
}
