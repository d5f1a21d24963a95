/*
 * Describes one shadow as an immutable record, compared by its contents.
 */
namespace Velk.Platform.UI;

internal sealed record BoxShadow(Vector2 Offset, float Blur, float Spread, Color Color);
