using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>The texture coordinates at a triangle's corners.</summary>
public readonly record struct TriangleUvs(Vector2 A, Vector2 B, Vector2 C)
{
    private static readonly TriangleUvs Unmapped = new(Vector2.NaN, Vector2.NaN, Vector2.NaN);

    /// <summary>Not numbers when any corner of the face lacks a coordinate, which makes the face solid everywhere.</summary>
    public static TriangleUvs Of(EditablePoly poly, int face, Int3 corners) => poly.FaceHasCompleteUv(face)
        ? new TriangleUvs(poly.GetFaceUv(face, corners.X), poly.GetFaceUv(face, corners.Y), poly.GetFaceUv(face, corners.Z))
        : Unmapped;

    public Vector2 At(Vector3 weights) => A * weights.X + B * weights.Y + C * weights.Z;
}
