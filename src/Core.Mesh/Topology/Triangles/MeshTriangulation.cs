using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.Topology;

/// <summary>The triangles of every face of a mesh at one version. Faces that cannot be triangulated have none.</summary>
public sealed class MeshTriangulation
{
    private const int MaxFaces = 100_000;
    private const int MaxCorners = 600_000;
    private const long WorkLimit = 10_000_000;

    // Safe for the preview workers, which each bring a mesh of their own.
    private static readonly ConditionalWeakTable<EditablePoly, MeshTriangulation> Cache = [];

    private readonly Int3[] _triangles;
    private readonly int[] _firstOfFace;
    private readonly bool _keepsSource;

    public MeshTriangulation(EditablePoly poly) : this(poly, null) { }

    /// <param name="previous">
    /// The mesh's last triangulation. A source mesh keeps its triangles through vertex moves, so its arrays, which nothing
    /// changes once built, serve again: a drag of a large import then neither copies nor compares them.
    /// </param>
    private MeshTriangulation(EditablePoly poly, MeshTriangulation? previous)
    {
        ArgumentNullException.ThrowIfNull(poly);
        Version = poly.Version;
        int capacity = 0;
        bool onlyTriangles = true;
        foreach (var face in poly.Faces)
        {
            capacity += Math.Max(face.VertCount - 2, 0);
            onlyTriangles &= face.VertCount == 3;
        }
        _keepsSource = poly.PreserveSourceVertices && onlyTriangles;
        if (_keepsSource && previous is { _keepsSource: true } && previous._firstOfFace.Length == poly.FaceCount + 1)
        {
            (_triangles, _firstOfFace) = (previous._triangles, previous._firstOfFace);
            return;
        }
        _firstOfFace = new int[poly.FaceCount + 1];
        _triangles = new Int3[capacity];
        if (_keepsSource)
            KeepSourceTriangles();
        else
            TriangulateFaces(poly);
    }

    public int Version { get; }
    public int TriangleCount => _firstOfFace[^1];
    public int RejectedFaceCount { get; private set; }
    public string? FirstFailure { get; private set; }

    /// <summary>The refused faces that a budget left out rather than their own shape: splitting the object shows them.</summary>
    public int BudgetRejectedFaceCount { get; private set; }

    /// <summary>The mesh's triangulation, built again only when its version has changed.</summary>
    public static MeshTriangulation Get(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (Cache.TryGetValue(poly, out var cached) && cached.Version == poly.Version)
            return cached;
        var built = new MeshTriangulation(poly, cached);
        Cache.AddOrUpdate(poly, built);
        return built;
    }

    /// <summary>The face's triangles as corner positions within its loop, not vertex indices.</summary>
    public ReadOnlySpan<Int3> CornersOfFace(int face)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)face, (uint)_firstOfFace.Length - 1, nameof(face));
        return _triangles.AsSpan(_firstOfFace[face], _firstOfFace[face + 1] - _firstOfFace[face]);
    }

    public bool IsFaceRejected(int face) => CornersOfFace(face).IsEmpty;

    /// <summary>True when index buffers made from <paramref name="other"/> also serve this triangulation.</summary>
    public bool HasSameLayout(MeshTriangulation? other) =>
        other is not null && (other._firstOfFace == _firstOfFace && other._triangles == _triangles
            || _firstOfFace.AsSpan().SequenceEqual(other._firstOfFace)
        && _triangles.AsSpan(0, TriangleCount).SequenceEqual(other._triangles.AsSpan(0, TriangleCount)));

    public void RequireComplete()
    {
        if (RejectedFaceCount > 0)
            throw new InvalidOperationException($"{RejectedFaceCount} 个面无法三角化，导出已拒绝：{FirstFailure}");
    }

    private void KeepSourceTriangles()
    {
        Array.Fill(_triangles, new Int3(0, 1, 2));
        for (int face = 0; face < _firstOfFace.Length; face++)
            _firstOfFace[face] = face;
    }

    private void TriangulateFaces(EditablePoly poly)
    {
        Span<Double3> points = stackalloc Double3[PolygonTriangulator.MaxCorners];
        var positions = poly.Positions;
        long work = 0;
        for (int face = 0, corners = 0, next = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            corners += loop.Length;
            if (face >= MaxFaces || corners > MaxCorners || work > WorkLimit)
                RejectOverBudget("网格三角化预算已用尽，请拆分对象");
            else if (loop.Length is < 3 or > PolygonTriangulator.MaxCorners)
                Reject("表面每面须为3～512角");
            else if (loop.ContainsAnyExceptInRange(0, positions.Length - 1))
                Reject("对象含无效顶点索引，请先清理网格");
            else if (loop is [var a, var b, var c, var d] && work + PolygonTriangulator.ConvexQuadWork <= WorkLimit
                && PolygonTriangulator.IsClearlyConvex(positions[a], positions[b], positions[c], positions[d]))
            {
                (_triangles[next++], _triangles[next++]) = PolygonTriangulator.ConvexQuad;
                work += PolygonTriangulator.ConvexQuadWork;
            }
            else
            {
                for (int i = 0; i < loop.Length; i++)
                    points[i] = positions[loop[i]];
                next += Triangulate(points[..loop.Length], _triangles.AsSpan(next), ref work);
            }
            _firstOfFace[face + 1] = next;
        }
    }

    private int Triangulate(ReadOnlySpan<Double3> points, Span<Int3> triangles, ref long work)
    {
        try
        {
            if (PolygonTriangulator.TryTriangulate(points, triangles, ref work, false, WorkLimit) is not { } refusal)
                return points.Length - 2;
            Reject(refusal);
        }
        catch (InvalidOperationException budgetSpent)
        {
            RejectOverBudget(budgetSpent.Message);
        }
        return 0;
    }

    private void RejectOverBudget(string reason)
    {
        BudgetRejectedFaceCount++;
        Reject(reason);
    }

    private void Reject(string reason)
    {
        RejectedFaceCount++;
        FirstFailure ??= reason;
    }
}
