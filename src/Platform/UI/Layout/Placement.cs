/*
 * Scales a point, then shifts it: with origin (10, 20) and scale 2, (3, 4) becomes (16, 28), and
 * Invert undoes this.
 */
namespace Velk.Platform.UI;

/// <summary>Maps an element's own coordinates to the panel's.</summary>
internal readonly record struct Placement(Vector2 Origin, float Scale)
{
    public static Placement Identity => new(Vector2.Zero, 1);

    public Vector2 Apply(Vector2 point) => Origin + point * Scale;

    public Rect Apply(Rect rect) => new(Apply(rect.Position), rect.Size * Scale);

    public Vector2 Invert(Vector2 point) => (point - Origin) / Scale;
}
