/*
 * Moves points by scaling or rotation about a pivot, either singly or as a batch of mesh vertices.
 * The batch methods wrap the point maths in a delegate, and Transform applies it to each listed
 * vertex, writing straight into the mesh.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>Scales and rotates points and vertices about a pivot.</summary>
public static class TransformOps
{
    /// <summary>
    /// Compared with a squared length, so an axis shorter than 1e-6 counts as zero.
    /// </summary>
    public const float AxisEpsilonSq = 1e-12f;

    /// <summary>Scales along the axis only, or uniformly when the axis is zero.</summary>
    public static Vector3 ScalePoint(Vector3 p, Vector3 pivot, Vector3 axisDir, float factor)
    {
        var offset = p - pivot;
        if (VectorMath.Dot(axisDir, axisDir) < AxisEpsilonSq)
            return pivot + offset * factor;
        var axis = axisDir.NormalizeOr(Vector3.UnitY);
        float along = VectorMath.Dot(offset, axis);
        // Only the part of the offset along the axis is scaled. With offset (2, 3, 0), axis +X and
        // factor 2, along is 2 and the result is pivot + (4, 3, 0).
        return axis * (along * factor) + (pivot + (offset - axis * along));
    }

    /// <summary>Rotates about the axis, or about +Y when the axis is zero.</summary>
    public static Vector3 RotatePoint(Vector3 p, Vector3 pivot, Vector3 axisDir, float angleDeg) =>
        new Rotation(pivot, axisDir, angleDeg).Apply(p);

    public static void ScaleVertices(
        EditablePoly poly, IReadOnlyList<int> vertexIds, Vector3 pivot, Vector3 axisDir, float factor) =>
        Transform(poly, vertexIds, p => ScalePoint(p, pivot, axisDir, factor));

    /// <summary>
    /// One Rotation serves the whole batch, so the sine, cosine and unit axis are worked out once.
    /// </summary>
    public static void RotateVertices(
        EditablePoly poly, IReadOnlyList<int> vertexIds, Vector3 pivot, Vector3 axisDir, float angleDeg) =>
        Transform(poly, vertexIds, new Rotation(pivot, axisDir, angleDeg).Apply);

    private static void Transform(EditablePoly poly, IReadOnlyList<int> vertexIds, Func<Vector3, Vector3> transform)
    {
        ArgumentNullException.ThrowIfNull(poly);
        ArgumentNullException.ThrowIfNull(vertexIds);
        // Each pass reads the position back from the mesh, so ids must be distinct: a vertex
        // listed twice is transformed twice.
        for (int i = 0; i < vertexIds.Count; i++)
            poly.SetPosition(vertexIds[i], transform(poly.GetPosition(vertexIds[i])));
    }

    private readonly struct Rotation(Vector3 pivot, Vector3 axisDir, float angleDeg)
    {
        private readonly Vector3 _axis = axisDir.NormalizeOr(Vector3.UnitY);
        private readonly float _cos = VectorMath.CosDeg(angleDeg);
        private readonly float _sin = (float)Math.Sin(angleDeg * VectorMath.DegToRad);

        // Rodrigues' formula.
        public Vector3 Apply(Vector3 p)
        {
            // Working from the pivot keeps the pivot itself fixed. An offset of (1, 0, 0) turned
            // 90 degrees about +Y becomes (0, 0, -1).
            var offset = p - pivot;
            return pivot + offset * _cos + VectorMath.Cross(_axis, offset) * _sin
                + _axis * (VectorMath.Dot(offset, _axis) * (1 - _cos));
        }
    }
}
