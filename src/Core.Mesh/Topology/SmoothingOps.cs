namespace Velk.Core.Mesh.Topology;

/// <summary>Edits the smoothing-group masks of faces.</summary>
public static class SmoothingOps
{
    public static void Assign(EditablePoly poly, IReadOnlyList<int> faceIndices, uint mask)
    {
        ArgumentNullException.ThrowIfNull(poly);
        ArgumentNullException.ThrowIfNull(faceIndices);
        foreach (int face in faceIndices)
        {
            if (!poly.HasFace(face))
                throw new ArgumentOutOfRangeException(nameof(faceIndices), $"面索引越界: {face}");
            poly.SetSmoothingGroups(face, mask);
        }
    }

    public static void Clear(EditablePoly poly, IReadOnlyList<int> faceIndices) => Assign(poly, faceIndices, 0);

    /// <summary>
    /// Gives neighbours whose normals lie within the angle one group, and returns the number of groups. Those past the 32nd
    /// share the first bit. Only the subset is regrouped when there is one.
    /// </summary>
    public static int AutoByAngle(EditablePoly poly, float angleDeg, IReadOnlyList<int>? faceSubset = null)
    {
        ArgumentNullException.ThrowIfNull(poly);
        var included = new bool[poly.FaceCount];
        foreach (int face in faceSubset?.Where(poly.HasFace) ?? Enumerable.Range(0, poly.FaceCount))
            included[face] = true;

        var parent = JoinByAngle(poly, included, VectorMath.CosDeg(angleDeg));
        var maskOfRoot = new uint[poly.FaceCount];
        int groups = 0;
        for (int face = 0; face < poly.FaceCount; face++)
        {
            if (!included[face])
                continue;
            ref uint mask = ref maskOfRoot[UnionFind.Find(parent, face)];
            if (mask == 0)
            {
                mask = groups < SmoothingGrid.GroupCount ? 1u << groups : 1;
                groups++;
            }
            poly.SetSmoothingGroups(face, mask);
        }
        return groups;
    }

    /// <summary>
    /// The faces that have the edge, ascending. This walks the whole mesh; for many edges use <see cref="EdgeFaces"/>.
    /// </summary>
    public static IEnumerable<int> NeighborFacesOfEdge(EditablePoly poly, int va, int vb) =>
        Enumerable.Range(0, poly.FaceCount).Where(face => HasEdge(poly.GetLoop(face), EdgeKey.Pack(va, vb)));

    private static bool HasEdge(ReadOnlySpan<int> loop, long key)
    {
        for (int corner = 0; corner < loop.Length; corner++)
        {
            if (EdgeKey.OfCorner(loop, corner) == key)
                return true;
        }
        return false;
    }

    private static int[] JoinByAngle(EditablePoly poly, bool[] included, float minCos)
    {
        var normals = new Vector3[poly.FaceCount];
        for (int face = 0; face < normals.Length; face++)
            normals[face] = ObjectOps.FaceNormal(poly, face);
        var parent = UnionFind.Create(poly.FaceCount);
        var edges = poly.EdgeRecords;
        EdgeFaces? allFaces = null;
        for (int edge = 0; edge < edges.Length; edge++)
        {
            var record = edges[edge];
            if (record.IsBorder)
                continue;
            // The edge cache names only two faces; the full lists are needed for non-manifold edges alone.
            ReadOnlySpan<int> faces = record.FaceCount == 2
                ? [record.FaceA, record.FaceB]
                : (allFaces ??= new EdgeFaces(poly)).FacesOf(poly.EdgeKeys[edge]);
            for (int i = 0; i < faces.Length; i++)
            {
                foreach (int other in faces[(i + 1)..])
                {
                    if (included[faces[i]] && included[other] && VectorMath.Dot(normals[faces[i]], normals[other]) >= minCos)
                        UnionFind.Union(parent, faces[i], other);
                }
            }
        }
        return parent;
    }
}
