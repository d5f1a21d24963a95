/*
 * Gives every quad corner a slot and sums the area vectors of the quads that meet in a slot into
 * one unit normal. ComputeSet picks the slots, either one for each vertex or, through
 * JoinSmoothQuads and SplitByGroup, one for each pair of vertex and smoothing group, and
 * SumNormals fills them. Compute spreads the slots back over the corners. Compare runs both modes
 * and measures the angle between them at each corner.
 */
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.Subdivide;

public enum SubdivNormalMode : byte
{
    SmoothingGroups,
    GeometricRecalc,
}

/// <summary>
/// DifferentCorners counts only angles above the visible threshold, while MaxAngleDeg is taken over
/// all corners, so it can be positive when the count is 0.
/// </summary>
public readonly record struct SubdivNormalDiff(int CornerCount, int DifferentCorners, float MaxAngleDeg);

/// <summary>Area-weighted shading normals of a subdivided mesh, broken between smoothing groups or smooth everywhere.</summary>
public static class SubdivNormals
{
    private const float VisibleDifferenceDeg = 1;

    /// <summary>One normal for every entry of <see cref="SubdivMesh.Quads"/>.</summary>
    public static Vector3[] Compute(SubdivMesh sub, SubdivNormalMode mode) => ComputeSet(sub, mode).CornerNormals();

    public static SubdivNormalSet ComputeSet(SubdivMesh sub, SubdivNormalMode mode)
    {
        ArgumentNullException.ThrowIfNull(sub);
        if (sub.QuadCount == 0)
            return new SubdivNormalSet([], 0, [], []);
        bool geometric = mode == SubdivNormalMode.GeometricRecalc;
        // With one slot for each vertex the slot number is the vertex number, so the corner slots
        // are a copy of the quads. Vertices that no quad uses get slots too.
        var (cornerSlot, slotVertex) = geometric
            ? (sub.Quads[..], Enumerable.Range(0, sub.VertexCount).ToArray())
            : SplitByGroup(sub);
        // Smooth everywhere includes across a seam that the file split, where a slot is a vertex. Groups keep such a split hard,
        // since a file's hard edges arrive as the same split.
        var normals = SumNormals(sub, cornerSlot, slotVertex.Length, geometric ? sub.SharedPointOf : null);
        return new SubdivNormalSet(cornerSlot, slotVertex.Length, normals, slotVertex);
    }

    /// <summary>How far the two modes differ.</summary>
    public static SubdivNormalDiff Compare(SubdivMesh sub)
    {
        var grouped = Compute(sub, SubdivNormalMode.SmoothingGroups);
        var geometric = Compute(sub, SubdivNormalMode.GeometricRecalc);
        int different = 0;
        float maxAngle = 0;
        for (int corner = 0; corner < grouped.Length; corner++)
        {
            float cos = VectorMath.Dot(grouped[corner], geometric[corner]);
            // Rounding can push the dot product of two unit vectors just outside -1 to 1, where
            // Acos gives NaN, so both ends are cut off.
            float angle = cos < 1 ? (float)Math.Acos(Math.Max(cos, -1)) * VectorMath.RadToDeg : 0;
            different += angle > VisibleDifferenceDeg ? 1 : 0;
            maxAngle = Math.Max(maxAngle, angle);
        }
        return new SubdivNormalDiff(grouped.Length, different, maxAngle);
    }

    /// <summary>
    /// Builds a union-find forest over the quads in which two quads join when they share an edge
    /// and a mask bit. Joining is transitive: in a strip with masks 1, 3 and 2 all three quads form
    /// one group, although 1 and 2 share no bit.
    /// </summary>
    private static int[] JoinSmoothQuads(SubdivMesh sub)
    {
        var parent = UnionFind.Create(sub.QuadCount);
        var masks = sub.SmoothingOfQuad;
        // A closed quad surface has two edges for each quad, and quads with mask 0 add none; the
        // eighth leaves room for borders. For 800 quads, 80 of them with mask 0, this gives 1440 +
        // 100 = 1540.
        int expectedEdges = 2 * (masks.Length - masks.AsSpan().Count(0)) + masks.Length / 8;
        var edges = new EdgeIndex(expectedEdges);
        var firstQuadOfEdge = new List<int>(expectedEdges);
        for (int quad = 0; quad < masks.Length; quad++)
        {
            for (int corner = 0; corner < 4 && masks[quad] != 0; corner++)
            {
                // The list is read by edge number, so it relies on new edges being numbered 0, 1,
                // 2 and so on. Later quads on an edge are compared with its first quad only.
                int edge = edges.GetOrAdd(EdgeKey.OfCorner(sub.QuadAt(quad), corner), out bool added);
                if (added)
                    firstQuadOfEdge.Add(quad);
                else if ((masks[quad] & masks[firstQuadOfEdge[edge]]) != 0)
                    UnionFind.Union(parent, firstQuadOfEdge[edge], quad);
            }
        }
        return parent;
    }

    // One slot for each pair of vertex and group. A vertex's few slots are chained, newest first, in place of a hash map.
    private static (int[] CornerSlot, int[] SlotVertex) SplitByGroup(SubdivMesh sub)
    {
        var parent = JoinSmoothQuads(sub);
        var cornerSlot = new int[sub.Quads.Length];
        // No corner makes more than one slot, so the corner count is enough room. Only the first
        // count entries are written, and none beyond them may be read.
        var slots = GC.AllocateUninitializedArray<(int Vertex, int Group, int Older)>(cornerSlot.Length);
        var newestSlot = new int[sub.VertexCount];
        Array.Fill(newestSlot, -1);
        int count = 0;
        for (int corner = 0; corner < cornerSlot.Length; corner++)
        {
            int vertex = sub.Quads[corner], group = UnionFind.Find(parent, corner / 4), slot = newestSlot[vertex];
            bool faceted = sub.SmoothingOfQuad[corner / 4] == 0;
            // A quad with mask 0 is a group of its own, so only its own earlier corners could have
            // made a matching slot, which would then be the newest. Looking no further avoids long
            // walks where many such quads meet.
            while (slot >= 0 && slots[slot].Group != group)
                slot = faceted ? -1 : slots[slot].Older;
            if (slot < 0)
            {
                slots[count] = (vertex, group, newestSlot[vertex]);
                newestSlot[vertex] = slot = count++;
            }
            cornerSlot[corner] = slot;
        }

        var slotVertex = new int[count];
        for (int slot = 0; slot < count; slot++)
            slotVertex[slot] = slots[slot].Vertex;
        return (cornerSlot, slotVertex);
    }

    /// <param name="sharedSlot">For each slot, the lower slot whose sum it shares, or null.</param>
    private static Vector3[] SumNormals(SubdivMesh sub, int[] cornerSlot, int slotCount, int[]? sharedSlot)
    {
        var normals = new Vector3[slotCount];
        var firstQuad = new int[slotCount];
        Array.Fill(firstQuad, int.MaxValue);
        for (int quad = 0; quad < sub.QuadCount; quad++)
        {
            var area = AreaOf(sub, quad);
            foreach (int slot in cornerSlot.AsSpan(4 * quad, 4))
            {
                // The vector is added at its full length, which is what weights the normal by
                // area.
                normals[slot] += area;
                firstQuad[slot] = Math.Min(firstQuad[slot], quad);
            }
        }
        if (sharedSlot != null)
            GatherShared(normals, firstQuad, sharedSlot);
        for (int slot = 0; slot < slotCount; slot++)
        {
            // Copies take the finished normal as it is, so both sides of a seam get identical
            // bits.
            if (sharedSlot != null && sharedSlot[slot] != slot)
            {
                normals[slot] = normals[sharedSlot[slot]];
                continue;
            }
            // A sum can cancel out, as with two quads back to back. The slot then takes the normal
            // of its lowest quad, and Z when that has no area either or when no quad uses the
            // slot.
            var normal = normals[slot].NormalizeOr(Vector3.Zero);
            if (normal == Vector3.Zero)
                normal = firstQuad[slot] < sub.QuadCount
                    ? AreaOf(sub, firstQuad[slot]).NormalizeOr(Vector3.UnitZ)
                    : Vector3.UnitZ;
            normals[slot] = normal;
        }
        return normals;
    }

    // The shared slot comes first, so it is final before any of its copies reads it.
    private static void GatherShared(Vector3[] normals, int[] firstQuad, int[] sharedSlot)
    {
        for (int slot = 0; slot < normals.Length; slot++)
        {
            int shared = sharedSlot[slot];
            if (shared == slot)
                continue;
            // The sum goes straight to the shared slot, so that slot must map to itself. This has
            // to run before normalizing, or the areas would no longer count.
            normals[shared] += normals[slot];
            firstQuad[shared] = Math.Min(firstQuad[shared], firstQuad[slot]);
        }
    }

    private static Vector3 AreaOf(SubdivMesh sub, int quad) => ObjectOps.NewellAreaVector(sub.Positions, sub.QuadAt(quad));
}
