namespace Velk.Core.Mesh.Subdivide;

/// <summary>
/// A subdivided all-quad mesh. Its vertices are the last level's vertex points, then edge points, then face points.
/// </summary>
public sealed class SubdivMesh(
    Vector3[] positions, int[] quads, Vector2[] uvs, int[] smoothingOfQuad, int[] sourceFaceOfQuad, int sourceVertexCount,
    int edgePointStart, int facePointStart, int level, int[]? sharedPointOf = null)
{
    public Vector3[] Positions { get; } = positions;

    /// <summary>Four vertex ids for each quad.</summary>
    public int[] Quads { get; } = quads;

    /// <summary>Parallel to <see cref="Quads"/>, or empty.</summary>
    public Vector2[] Uvs { get; } = uvs;

    public int[] SmoothingOfQuad { get; } = smoothingOfQuad;

    /// <summary>The face of the editable mesh that each quad descends from.</summary>
    public int[] SourceFaceOfQuad { get; } = sourceFaceOfQuad;

    public int SourceVertexCount { get; } = sourceVertexCount;
    public int EdgePointStart { get; } = edgePointStart;
    public int FacePointStart { get; } = facePointStart;
    public int Level { get; } = level;

    /// <summary>
    /// For each vertex, the lowest vertex that lies on the same point of a surface that the model file split at a seam, or null
    /// when nothing was split. The copies keep their own ids and UVs.
    /// </summary>
    public int[]? SharedPointOf { get; } = sharedPointOf;

    public int VertexCount => Positions.Length;
    public int QuadCount => Quads.Length / 4;
    public int RenderFaceCount => QuadCount;
    public int TriangleCount => 2 * QuadCount;
    public bool HasUv => Uvs.Length > 0;
    public int EdgePointCount => FacePointStart - EdgePointStart;
    public int FacePointCount => Positions.Length - FacePointStart;

    public ReadOnlySpan<int> QuadAt(int quad) => Quads.AsSpan(4 * quad, 4);
}
