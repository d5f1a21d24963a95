using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.Topology;

/// <summary>Edits the smoothing-group masks of faces.</summary>
public static class SmoothingOps
{
    private const int PairwiseFaces = 8;
    private const string CrowdedEdgesMessage = "共用一条边的面过多，无法按角度自动平滑，请先整理拓扑";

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
    /// <exception cref="InvalidOperationException">Edges shared by very many faces of different directions.</exception>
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
        var budget = new WorkBudget(CrowdedEdgesMessage);
        EdgeFaces? allFaces = null;
        Dictionary<Vector3, List<int>>? byNormal = null;
        for (int edge = 0; edge < edges.Length; edge++)
        {
            var record = edges[edge];
            if (record.IsBorder)
                continue;
            // The edge cache names only two faces; the full lists are needed for non-manifold edges alone.
            ReadOnlySpan<int> faces = record.FaceCount == 2
                ? [record.FaceA, record.FaceB]
                : (allFaces ??= new EdgeFaces(poly)).FacesOf(poly.EdgeKeys[edge]);
            if (faces.Length <= PairwiseFaces)
                JoinPairwise(faces, normals, included, minCos, parent);
            else
                JoinCrowded(faces, normals, included, minCos, parent, byNormal ??= [], budget);
        }
        return parent;
    }

    private static void JoinPairwise(ReadOnlySpan<int> faces, Vector3[] normals, bool[] included, float minCos, int[] parent)
    {
        for (int i = 0; i < faces.Length; i++)
        {
            foreach (int other in faces[(i + 1)..])
            {
                if (included[faces[i]] && included[other] && VectorMath.Dot(normals[faces[i]], normals[other]) >= minCos)
                    UnionFind.Union(parent, faces[i], other);
            }
        }
    }

    // Faces with one normal meet every other face alike, so the pairs are tested between normals, not faces: copies of a
    // face cost nothing. Many different normals on one edge still cost their square, within the work budget.
    private static void JoinCrowded(
        ReadOnlySpan<int> faces, Vector3[] normals, bool[] included, float minCos, int[] parent,
        Dictionary<Vector3, List<int>> byNormal, WorkBudget budget)
    {
        byNormal.Clear();
        foreach (int face in faces)
        {
            if (included[face])
                (CollectionsMarshal.GetValueRefOrAddDefault(byNormal, normals[face] + Vector3.Zero, out _) ??= []).Add(face);
        }

        List<int>[] groups = [.. byNormal.Values];
        var joined = UnionFind.Create(groups.Length);
        var selfJoined = new bool[groups.Length];
        for (int i = 0; i < groups.Length; i++)
        {
            var normal = normals[groups[i][0]];
            selfJoined[i] = groups[i].Count > 1 && VectorMath.Dot(normal, normal) >= minCos;
            for (int j = i + 1; j < groups.Length; j++)
            {
                budget.Spend();
                if (UnionFind.Find(joined, i) != UnionFind.Find(joined, j)
                    && VectorMath.Dot(normal, normals[groups[j][0]]) >= minCos)
                    UnionFind.Union(joined, i, j);
            }
        }

        // A normal joined to another brings all its faces along; one joined to none, only when its faces meet each other.
        var groupsInSet = new int[groups.Length];
        for (int i = 0; i < groups.Length; i++)
            groupsInSet[UnionFind.Find(joined, i)]++;
        var anchor = new int[groups.Length];
        Array.Fill(anchor, -1);
        for (int i = 0; i < groups.Length; i++)
        {
            int root = UnionFind.Find(joined, i);
            if (groupsInSet[root] < 2 && !selfJoined[i])
                continue;
            if (anchor[root] < 0)
                anchor[root] = groups[i][0];
            foreach (int face in groups[i])
                UnionFind.Union(parent, face, anchor[root]);
        }
    }
}
