using System.Runtime.InteropServices;
using Velk.Platform.Graphics;

namespace Velk.App.Paint;

/// <summary>An even-odd scanline fill of the texel centres inside UV polygons.</summary>
internal static class FillMask
{
    /// <summary>Draws the polygons white on a square mask that is clear, and returns the box around them.</summary>
    public static PixelRect Draw(Vector2[][] polygons, Texture mask)
    {
        List<PixelRect> runs = [];
        foreach (var polygon in polygons.Where(polygon => polygon is { Length: >= 3 }))
            AddRuns(polygon, mask.Width, runs);
        PixelRect box = runs.Aggregate(default(PixelRect), (all, run) => all.Union(run));
        if (box.IsEmpty)
            return default;

        var pixels = new uint[box.Width * box.Height];
        foreach (var run in runs)
            pixels.AsSpan((run.Y - box.Y) * box.Width + run.X - box.X, run.Width).Fill(uint.MaxValue);
        mask.Upload(MemoryMarshal.AsBytes(pixels.AsSpan()), box);
        return box;
    }

    private static void AddRuns(Vector2[] polygon, int size, List<PixelRect> runs)
    {
        List<float> crossings = [];
        int endRow = FirstCentreFrom(polygon.Max(uv => uv.Y), size);
        for (int row = FirstCentreFrom(polygon.Min(uv => uv.Y), size); row < endRow; row++)
        {
            FindCrossings(polygon, (row + 0.5f) / size, crossings);
            for (int i = 1; i < crossings.Count; i += 2)
            {
                int start = FirstCentreFrom(crossings[i - 1], size), end = FirstCentreFrom(crossings[i], size);
                if (end > start)
                    runs.Add(new PixelRect(start, row, end - start, 1));
            }
        }
    }

    private static void FindCrossings(Vector2[] polygon, float v, List<float> crossings)
    {
        crossings.Clear();
        Vector2 previous = polygon[^1];
        foreach (var current in polygon)
        {
            // Always from the lower end, so that two faces agree on their shared edge to the last bit and leave no gap.
            var (low, high) = previous.Y < current.Y ? (previous, current) : (current, previous);
            if (low.Y < v && high.Y >= v)
                crossings.Add(low.X + (v - low.Y) / (high.Y - low.Y) * (high.X - low.X));
            previous = current;
        }
        crossings.Sort();
    }

    private static int FirstCentreFrom(float coordinate, int size) =>
        Math.Clamp((int)MathF.Ceiling(coordinate * size - 0.5f), 0, size);
}
