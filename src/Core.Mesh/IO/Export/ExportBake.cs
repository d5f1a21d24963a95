using System.Runtime.CompilerServices;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

public static class ExportBake
{
    /// <summary>
    /// A transform flattens the mesh when its axes span less than this share of the volume that axes of their lengths at
    /// right angles would. Being relative, the test judges a model alike at every size.
    /// </summary>
    public const double SingularVolume = 1e-6;

    private const int VerticesPerChunk = 32_768;

    /// <summary>Transforms the render vertices, in place if wanted. Normals stay as they are when the matrix is singular.</summary>
    public static void Bake(SplitGeometryResult g, Matrix4x4 m, Vector3[] positionsOut, Vector3[] normalsOut)
    {
        Matrix4x4? normalMatrix = NormalMatrix(m);
        // Every vertex is baked by itself, so the chunks may go side by side.
        Ranges.For(g.RenderCount, VerticesPerChunk, (start, end) => Bake(g, m, normalMatrix, start, end, positionsOut, normalsOut));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bake(SplitGeometryResult g, Matrix4x4 m, Matrix4x4? normalMatrix, int start, int end,
        Vector3[] positionsOut, Vector3[] normalsOut)
    {
        for (int i = start; i < end; i++)
        {
            positionsOut[i] = Vector3.Transform(g.Positions[i], m);
            normalsOut[i] = normalMatrix is { } n
                ? Vector3.TransformNormal(g.Normals[i], n).NormalizeOr(g.Normals[i])
                : g.Normals[i];
        }
    }

    /// <summary>
    /// The inverse transpose, up to a positive factor where the scale is extreme, so normals turned by it are to be
    /// normalised. Null when the matrix flattens space: an axis zero or not finite, or two axes in line.
    /// </summary>
    public static Matrix4x4? NormalMatrix(Matrix4x4 m)
    {
        (Double3 x, Double3 y, Double3 z) = Axes(m);
        double lengths = x.Length() * y.Length() * z.Length();
        if (!(lengths > 0 && double.IsFinite(lengths) && Math.Abs(Double3.Dot(x, Double3.Cross(y, z))) >= SingularVolume * lengths))
            return null;
        if (float.IsNormal(m.GetDeterminant()) && Matrix4x4.Invert(m, out Matrix4x4 inverse))
            return Matrix4x4.Transpose(inverse);

        // The determinant leaves the float range at such scales; the directions of normals do not depend on the scale.
        float s = (float)(1 / Math.Max(x.Length(), Math.Max(y.Length(), z.Length())));
        var linear = new Matrix4x4(
            m.M11 * s, m.M12 * s, m.M13 * s, 0, m.M21 * s, m.M22 * s, m.M23 * s, 0, m.M31 * s, m.M32 * s, m.M33 * s, 0, 0, 0, 0, 1);
        return Matrix4x4.Invert(linear, out inverse) ? Matrix4x4.Transpose(inverse) : null;
    }

    /// <summary>The matrix mirrors space, which reverses the winding of faces. Exact however small the scale.</summary>
    public static bool IsMirroring(Matrix4x4 m)
    {
        (Double3 x, Double3 y, Double3 z) = Axes(m);
        return Double3.Dot(x, Double3.Cross(y, z)) < 0;
    }

    private static (Double3 X, Double3 Y, Double3 Z) Axes(Matrix4x4 m) =>
        (new(m.M11, m.M12, m.M13), new(m.M21, m.M22, m.M23), new(m.M31, m.M32, m.M33));

    /// <summary>The mesh's render geometry; refuses a mesh with a face that cannot be triangulated.</summary>
    internal static SplitGeometryResult CompleteGeometry(EditablePoly poly)
    {
        // Built first, as the triangulation is then made beside the rest and already there for the check.
        var geometry = SplitGeometry.Build(poly);
        MeshTriangulation.Get(poly).RequireComplete();
        return geometry;
    }
}
