using System.Runtime.CompilerServices;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

public static class ExportBake
{
    private const int VerticesPerChunk = 32_768;

    /// <summary>Transforms the render vertices, in place if wanted. Normals stay as they are when the matrix is singular.</summary>
    public static void Bake(SplitGeometryResult g, Matrix4x4 m, Vector3[] positionsOut, Vector3[] normalsOut)
    {
        NormalTransform? normals = NormalTransform.Of(m);
        // Every vertex is baked by itself, so the chunks may go side by side.
        Ranges.For(g.RenderCount, VerticesPerChunk, (start, end) => Bake(g, m, normals, start, end, positionsOut, normalsOut));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bake(SplitGeometryResult g, Matrix4x4 m, NormalTransform? normals, int start, int end,
        Vector3[] positionsOut, Vector3[] normalsOut)
    {
        for (int i = start; i < end; i++)
        {
            positionsOut[i] = Vector3.Transform(g.Positions[i], m);
            normalsOut[i] = normals is { } n ? n.Apply(g.Normals[i], g.Normals[i]) : g.Normals[i];
        }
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
