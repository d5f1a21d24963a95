using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

public static class ExportBake
{
    /// <summary>A transform whose determinant is no larger than this flattens the mesh.</summary>
    public const float SingularDeterminant = 1e-12f;

    /// <summary>Transforms the render vertices, in place if wanted. Normals stay as they are when the matrix is singular.</summary>
    public static void Bake(SplitGeometryResult g, Matrix4x4 m, Span<Vector3> positionsOut, Span<Vector3> normalsOut)
    {
        Matrix4x4? normalMatrix = NormalMatrix(m);
        for (int i = 0; i < g.RenderCount; i++)
        {
            positionsOut[i] = Vector3.Transform(g.Positions[i], m);
            normalsOut[i] = normalMatrix is { } n
                ? Vector3.TransformNormal(g.Normals[i], n).NormalizeOr(g.Normals[i])
                : g.Normals[i];
        }
    }

    /// <summary>The inverse transpose, or null for a singular matrix.</summary>
    public static Matrix4x4? NormalMatrix(Matrix4x4 m) =>
        MathF.Abs(m.GetDeterminant()) > SingularDeterminant && Matrix4x4.Invert(m, out Matrix4x4 inverse)
            ? Matrix4x4.Transpose(inverse)
            : null;

    /// <summary>The mesh's render geometry; refuses a mesh with a face that cannot be triangulated.</summary>
    internal static SplitGeometryResult CompleteGeometry(EditablePoly poly)
    {
        MeshTriangulation.Get(poly).RequireComplete();
        return SplitGeometry.Build(poly);
    }
}
