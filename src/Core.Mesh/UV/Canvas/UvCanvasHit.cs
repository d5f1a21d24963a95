/*
 * Finds the polygon or island of a UV snapshot that lies under a point. TryPick relies on
 * PickIsland, which looks up the island of the polygon that PickPolygon found; a miss passes
 * through as -1.
 */
namespace Velk.Core.Mesh.UV;

public static class UvCanvasHit
{
    /// <summary>The even-odd test.</summary>
    public static bool PointInPolygon(Vector2 point, ReadOnlySpan<Vector2> polygon)
    {
        if (polygon.Length < 3)
            return false;
        bool inside = false;
        Vector2 from = polygon[^1];
        foreach (var to in polygon)
        {
            // The two height comparisons differ only for an edge that crosses the point's height,
            // so a horizontal edge is skipped and the division never meets a zero height
            // difference.
            if (point.Y < to.Y != point.Y < from.Y && point.X < to.X + (point.Y - to.Y) / (from.Y - to.Y) * (from.X - to.X))
                inside = !inside;
            from = to;
        }
        return inside;
    }

    public static bool PointInPolygon(Vector2 point, ReadOnlySpan<Vector2> polygon, int count) =>
        PointInPolygon(point, polygon[..Math.Clamp(count, 0, polygon.Length)]);

    public static float PolygonArea(ReadOnlySpan<Vector2> polygon) => UvArea.Of(polygon);

    /// <summary>The index in <see cref="UvCanvasModel.IslandPolys"/> of the smallest polygon under the point, or -1.</summary>
    public static int PickPolygon(UvCanvasModel model, Vector2 uv)
    {
        int best = -1;
        for (int i = 0; i < model.IslandPolys.Count; i++)
        {
            Vector2[] polygon = model.IslandPolys[i];
            // Strictly smaller, so of equally large polygons under the point the first in the list
            // wins.
            if (PointInPolygon(uv, polygon) && (best < 0 || PolygonArea(polygon) < PolygonArea(model.IslandPolys[best])))
                best = i;
        }
        return best;
    }

    public static int PickIsland(UvCanvasModel? model, Vector2 uv) =>
        model is not null && PickPolygon(model, uv) is >= 0 and var polygon ? model.PolyIsland[polygon] : -1;

    public static bool TryPick(UvCanvasModel? model, Vector2 uv, out int island) => (island = PickIsland(model, uv)) >= 0;
}
