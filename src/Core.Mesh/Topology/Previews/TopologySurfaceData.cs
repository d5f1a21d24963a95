/*
 * Triangulates the changed and added faces of a candidate into unindexed positions, three per
 * triangle. Build gets its faces and checked loops from the base class and leaves the shading
 * arrays null, while BuildShaded fills all three. Shaded tells the two results apart.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velk.Core.Mesh.Topology;

/// <summary>A triangle soup of a candidate mesh: its changed faces alone, or all of it with shading attributes.</summary>
public sealed partial class TopologySurfaceData : TopologyPreviewData
{
    public const int MaxTriangles = 32_768;
    private const int MaxPositions = 3 * MaxTriangles;
    private const long WorkLimit = 10_000_000;

    private TopologySurfaceData(Vector3[] positions, string boundsFailure)
        : base(positions, boundsFailure)
    {
    }

    public Vector3[]? Normals { get; private init; }
    public Vector2[]? Uvs { get; private init; }

    /// <summary>Unit tangents, with the handedness in W.</summary>
    public Vector4[]? Tangents { get; private init; }

    /// <summary>
    /// The attribute's promise holds because Normals, Uvs and Tangents are only set together;
    /// setting Normals alone would break it.
    /// </summary>
    [MemberNotNullWhen(true, nameof(Normals), nameof(Uvs), nameof(Tangents))]
    public bool Shaded => Normals is not null;

    /// <summary>The changed and added faces in ascending order, without normals.</summary>
    public static TopologySurfaceData Build(
        EditablePoly candidate, IReadOnlyList<int> changedFaces, int originalFaceCount,
        CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var positions = new List<Vector3>();
        // One running total is passed by reference through all the faces, so the limit applies to
        // the whole preview and not to each face.
        long work = 0;
        foreach (int face in PreviewedFaces(candidate, changedFaces, originalFaceCount, "候选面参数无效").Distinct().Order())
        {
            var loop = CheckedLoop(candidate, face, "候选面顶点索引无效");
            var points = new Double3[loop.Length];
            for (int corner = 0; corner < loop.Length; corner++)
                points[corner] = candidate.GetPosition(loop[corner]);
            foreach (int[] triangle in PolygonTriangulator.Triangulate(points, ref work, false, WorkLimit, cancellationToken))
            {
                // The count grows by 3 and the limit is a multiple of 3, so equality cannot be
                // stepped over: 32,768 triangles pass and the next one throws.
                if (positions.Count == MaxPositions)
                    throw new InvalidOperationException("候选面超过32768个三角形，请缩小选区或关闭候选面显示");
                // The triangle's numbers are corners of this loop, not mesh vertices, so they
                // index points.
                foreach (int corner in triangle)
                    positions.Add(points[corner].ToVector3());
            }
        }
        return new TopologySurfaceData([.. positions], "候选面显示范围超出数值精度");
    }
}
