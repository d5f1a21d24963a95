namespace Velk.Core.Mesh.UV;

/// <summary>Collects a lasso stroke and finds the islands it takes.</summary>
public static class UvLassoMath
{
    public const int MaxStrokePoints = 512;
    public const float MinSampleDistSq = 4;

    /// <summary>Stores a screen point unless the stroke is full or it is too near the last one; returns the new count.</summary>
    public static int Append(Span<Vector2> stroke, int count, Vector2 point)
    {
        if (count >= Math.Min(MaxStrokePoints, stroke.Length))
            return count;
        if (count > 0 && Vector2.DistanceSquared(stroke[count - 1], point) < MinSampleDistSq)
            return count;
        stroke[count] = point;
        return count + 1;
    }

    public static void Bounds(ReadOnlySpan<Vector2> stroke, int count, out Vector2 min, out Vector2 max) =>
        (min, max) = UvBox.Of(stroke[..Math.Clamp(count, 0, stroke.Length)]).OrZero;

    public static bool AabbOverlaps(ReadOnlySpan<Vector2> polygon, Vector2 min, Vector2 max) =>
        UvBox.Of(polygon).Overlaps(new UvBox(min, max));

    /// <summary>
    /// Fills <paramref name="result"/>, ascending, with the islands that have a corner inside the stroke (given in UV) or a
    /// face under its first point; returns their number.
    /// </summary>
    public static int CollectIslands(UvCanvasModel? model, ReadOnlySpan<Vector2> stroke, int count, List<int> result)
    {
        result.Clear();
        if (model is null || count < 3 || count > stroke.Length)
            return 0;

        Bounds(stroke, count, out var min, out var max);
        var taken = new SortedSet<int>();
        for (int i = 0; i < model.IslandPolys.Count; i++)
        {
            Vector2[] polygon = model.IslandPolys[i];
            if (!taken.Contains(model.PolyIsland[i]) && AabbOverlaps(polygon, min, max) && Takes(stroke[..count], polygon))
                taken.Add(model.PolyIsland[i]);
        }
        result.AddRange(taken);
        return result.Count;
    }

    private static bool Takes(ReadOnlySpan<Vector2> stroke, Vector2[] polygon)
    {
        foreach (var corner in polygon)
        {
            if (UvCanvasHit.PointInPolygon(corner, stroke))
                return true;
        }
        return UvCanvasHit.PointInPolygon(stroke[0], polygon);
    }
}
