using Velk.Core.Mesh.Subdivide;

namespace Velk.Tests;

/// <summary>Where a subdivided surface is open once its coincident vertices are taken as one.</summary>
internal static class OpenSurface
{
    /// <summary>Edges between two points that only one quad uses.</summary>
    public static int Edges(SubdivMesh sub)
    {
        var pointOf = new Dictionary<Vector3, int>();
        var uses = new Dictionary<(int, int), int>();
        for (int corner = 0; corner < sub.Quads.Length; corner++)
        {
            int a = Point(sub.Quads[corner]), b = Point(sub.Quads[corner % 4 == 3 ? corner - 3 : corner + 1]);
            var key = (Math.Min(a, b), Math.Max(a, b));
            uses[key] = uses.GetValueOrDefault(key) + 1;
        }
        return uses.Values.Count(count => count == 1);

        int Point(int vertex)
        {
            var p = sub.Positions[vertex] + Vector3.Zero;
            return pointOf.TryGetValue(p, out int point) ? point : pointOf[p] = pointOf.Count;
        }
    }

    /// <summary>The largest distance between the images of control vertices that share a position.</summary>
    public static float Gap(Vector3[] control, int controlCount, SubdivMesh sub)
    {
        float gap = 0;
        foreach (var copies in Enumerable.Range(0, controlCount).GroupBy(vertex => control[vertex] + Vector3.Zero))
        {
            var first = sub.Positions[copies.First()];
            foreach (int copy in copies)
                gap = Math.Max(gap, Vector3.Distance(first, sub.Positions[copy]));
        }
        return gap;
    }
}
