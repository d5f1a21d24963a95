using System.Diagnostics.CodeAnalysis;

namespace Velk.Core.Mesh.Topology;

/// <summary>Merges vertices by rewriting face loops. No vertex moves, and the merged ones stay in the mesh, unused.</summary>
public static class TopologyWeld
{
    /// <summary>Collapses the whole selection into its first vertex, whatever the tolerance.</summary>
    /// <exception cref="ArgumentException">Fewer than two vertices ("焊接至少 2 个顶点"), or one outside the mesh.</exception>
    public static TopologyWeldResult WeldSelected(EditablePoly poly, IReadOnlyList<int>? selectedVertices, float tolerance)
    {
        ArgumentNullException.ThrowIfNull(poly);
        RequireSeveral(selectedVertices);
        return Merge(poly, selectedVertices, selectedVertices[0]);
    }

    /// <summary>Merges src into dst.</summary>
    /// <exception cref="ArgumentException">The vertices are the same ("目标焊接 src==dst 无效（S18：不产生命令）"), or one is outside the mesh.</exception>
    public static TopologyWeldResult TargetWeld(EditablePoly poly, int src, int dst)
    {
        ArgumentNullException.ThrowIfNull(poly);
        Refuse.ArgumentIf(src == dst, "目标焊接 src==dst 无效（S18：不产生命令）");
        if (!poly.HasVertex(dst))
            throw new ArgumentOutOfRangeException(nameof(dst));
        return Merge(poly, [src], dst);
    }

    /// <summary>
    /// Rewrites every loop through the remap. A face that came to name a vertex twice could not be triangulated, so it is parted
    /// where it pinches, and parts with fewer than three corners go.
    /// </summary>
    /// <returns>Whether a face went or was parted in several, which moves every later face to another index.</returns>
    public static bool CompactFacesAfterWeld(EditablePoly poly, int[] remap)
    {
        Dictionary<int, FaceData[]> pinched = [];
        for (int face = 0; face < poly.FaceCount; face++)
        {
            if (!IsRemapped(poly.GetLoop(face), remap))
                continue;
            int[] loop = Array.ConvertAll(poly.CopyLoop(face), vertex => remap[vertex]);
            if (Loops.HasRepeats(loop))
                pinched[face] = [.. Remapped(FaceData.Read(poly, face), remap).SimpleParts()];
            else
                poly.SetFaceLoop(face, loop);
        }
        poly.SubstituteFaces(pinched);
        return pinched.Values.Any(parts => parts.Length != 1);
    }

    internal static void RequireSeveral([NotNull] IReadOnlyList<int>? selectedVertices) =>
        Refuse.ArgumentIf(selectedVertices is not { Count: > 1 }, "焊接至少 2 个顶点", nameof(selectedVertices));

    private static TopologyWeldResult Merge(EditablePoly poly, IReadOnlyList<int> vertices, int representative)
    {
        var positions = vertices.Distinct().ToDictionary(vertex => vertex, poly.GetPosition);
        int[] remap = [.. Enumerable.Range(0, poly.VertexCount)];
        foreach (int vertex in vertices)
            remap[vertex] = representative;
        bool renumbered = CompactFacesAfterWeld(poly, remap);
        return new(remap, positions, representative, renumbered);
    }

    private static bool IsRemapped(ReadOnlySpan<int> loop, int[] remap)
    {
        foreach (int vertex in loop)
        {
            if (remap[vertex] != vertex)
                return true;
        }
        return false;
    }

    // A corner that merges into another of its face takes that one's UV, so the texture does not slide.
    private static FaceData Remapped(FaceData face, int[] remap)
    {
        var corners = face.Corners.DistinctBy(corner => corner.Vertex).ToDictionary(corner => corner.Vertex);
        var moved = face.Corners.Select(corner => corner with { Vertex = remap[corner.Vertex] });
        return new([.. moved.Select(corner => corners.GetValueOrDefault(corner.Vertex, corner))], face.Smoothing);
    }
}
