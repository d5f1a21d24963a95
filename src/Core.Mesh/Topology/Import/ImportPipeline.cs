using System.Diagnostics;

namespace Velk.Core.Mesh.Topology;

/// <summary>Turns a triangle mesh into editable n-gons by merging neighbours of nearly the same normal.</summary>
public static class ImportPipeline
{
    /// <summary>The smoothing mask of imported faces.</summary>
    internal const uint SmoothMask = 1;

    /// <summary>
    /// Appends one face for each merged set of triangles and welds equal positions. A set that no single polygon can stand
    /// for (closed, with holes, or curved beyond the merge angle) keeps its triangles. Normals and UVs are each empty or one
    /// for every position.
    /// </summary>
    public static ImportStats Import(
        EditablePoly target, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Int3> triangles, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs, float mergeAngleDeg, float autoSmoothAngleDeg)
    {
        ArgumentNullException.ThrowIfNull(target);
        var clock = Stopwatch.StartNew();
        var stats = new ImportStats { InputTriangles = triangles.Length };
        var merger = new TriangleMerger(positions, triangles, uvs.Length == positions.Length ? uvs : default);

        stats.DegenerateTris = merger.DropDegenerateTriangles();
        stats.Phase1Ms = clock.Elapsed.TotalMilliseconds;

        stats.MergesPerformed = merger.Merge(VectorMath.CosDeg(mergeAngleDeg));
        stats.Phase2Ms = clock.Elapsed.TotalMilliseconds - stats.Phase1Ms;

        (stats.OutputNgons, stats.HardEdges) =
            merger.AddPolygons(target, HasDirection(normals) ? normals : default, VectorMath.CosDeg(autoSmoothAngleDeg));
        stats.IsolatedVertices = merger.CountUnusedPositions();
        stats.MergeTimeMs = clock.Elapsed.TotalMilliseconds;
        stats.Phase3Ms = stats.MergeTimeMs - stats.Phase2Ms - stats.Phase1Ms;
        return stats;
    }

    private static bool HasDirection(ReadOnlySpan<Vector3> normals)
    {
        foreach (var normal in normals)
        {
            if (VectorMath.Dot(normal, normal) > 1e-20f)
                return true;
        }
        return false;
    }

    /// <param name="HardEdges">Merged polygons left flat because their source normals disagree.</param>
    /// <param name="MergeTimeMs">The whole import; the phases are the degenerate filter, merging and building polygons.</param>
    public record struct ImportStats(
        int InputTriangles, int OutputNgons, int MergesPerformed, int IsolatedVertices, int DegenerateTris, int HardEdges,
        double MergeTimeMs, double Phase1Ms, double Phase2Ms, double Phase3Ms);
}
