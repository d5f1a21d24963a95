/*
 * Adds up side widths, per axis or side by side; arguments run left, top, right, bottom, unlike
 * StyleProperty's clockwise order.
 */
namespace Velk.Platform.UI;

public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;

    public static Edges operator +(Edges a, Edges b) =>
        new(a.Left + b.Left, a.Top + b.Top, a.Right + b.Right, a.Bottom + b.Bottom);
}
