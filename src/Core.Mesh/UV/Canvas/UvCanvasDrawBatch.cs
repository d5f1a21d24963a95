namespace Velk.Core.Mesh.UV;

public enum UvCanvasDrawTier : byte
{
    Full,
    Outline,
    Boxes,
}

/// <summary>
/// What one drawing layer draws: a range of polygons and a range of seams, ends exclusive. A <see cref="CornerCount"/> of
/// <see cref="WholePolygons"/> means every corner; any other is a slice of one large outline.
/// </summary>
public readonly record struct UvCanvasDrawBatch(
    int PolyStart, int PolyEnd, int CornerStart, int CornerCount, int SeamStart, int SeamEnd, int EstimatedCost,
    UvCanvasDrawTier Tier)
{
    public const int WholePolygons = -1;
}
