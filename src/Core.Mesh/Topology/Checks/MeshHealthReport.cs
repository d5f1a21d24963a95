namespace Velk.Core.Mesh.Topology;

/// <summary>What is wrong with the topology of a mesh. Every id list is ascending. Self-intersection is not looked at.</summary>
public sealed class MeshHealthReport
{
    /// <summary>The area tolerance, relative to the squared size of the mesh, of the user's mesh check and repair.</summary>
    public const double DefaultAreaTolerance = 1e-12;

    private const int MaxFaces = 100_000;
    private const int MaxVertices = 300_000;
    private const int MaxCorners = 600_000;

    public int BoundaryEdges { get; internal set; }
    public int NonManifoldEdges { get; internal set; }
    public int WindingConflicts { get; internal set; }
    public int InvalidFaces => InvalidFaceIds.Count;
    public int DegenerateFaces => DegenerateFaceIds.Count;
    public int DuplicateFaces => DuplicateFaceIds.Count;
    public int NonFiniteVertices { get; internal set; }

    /// <summary>Every face named in any finding.</summary>
    public List<long> ProblemFaces { get; } = [];

    public List<long> IsolatedVertices { get; } = [];

    /// <summary>Non-finite and non-manifold vertices, and those of invalid faces.</summary>
    public List<long> ProblemVertices { get; } = [];

    /// <summary>Vertices whose faces form neither one closed fan nor one open fan.</summary>
    public List<long> NonManifoldVertexIds { get; } = [];

    public List<long> UnrenderableFaces { get; } = [];

    /// <summary>Faces with fewer than three corners, or with a vertex that is unknown, not finite or repeated.</summary>
    public List<int> InvalidFaceIds { get; } = [];

    public List<int> DegenerateFaceIds { get; } = [];

    /// <summary>Faces that repeat the vertex cycle of an earlier face, in either winding.</summary>
    public List<int> DuplicateFaceIds { get; } = [];

    /// <summary>Vertices of invalid faces, which cannot be judged as manifold or not.</summary>
    public int UnclassifiedVertices { get; internal set; }

    public string? TriangulationFailure { get; internal set; }

    /// <summary>Finds the mesh's problems without changing it; every finding is reported, none thrown.</summary>
    /// <remarks>Requires at most 100,000 faces, 300,000 vertices and 600,000 corners, and a finite tolerance of at least 0.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The tolerance is negative or not finite.</exception>
    /// <exception cref="ArgumentException">Too large a mesh ("体检最多100000面/300000点，请拆分对象", "体检总面角超过600000，请拆分对象").</exception>
    public static MeshHealthReport Analyze(EditablePoly poly, double relativeAreaTolerance = DefaultAreaTolerance)
    {
        ArgumentNullException.ThrowIfNull(poly);
        Refuse.ArgumentIf(poly.FaceCount > MaxFaces || poly.VertexCount > MaxVertices, "体检最多100000面/300000点，请拆分对象");
        if (!double.IsFinite(relativeAreaTolerance) || relativeAreaTolerance < 0)
            throw new ArgumentOutOfRangeException(nameof(relativeAreaTolerance));
        Refuse.ArgumentIf(poly.UvCornerCount > MaxCorners, "体检总面角超过600000，请拆分对象");
        return new MeshHealthScan(poly).Run(relativeAreaTolerance);
    }
}
