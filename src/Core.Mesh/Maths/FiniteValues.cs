using System.Runtime.InteropServices;

namespace Velk.Core.Mesh;

/// <summary>
/// The one check that a mesh's numbers are usable, shared by every road that brings a mesh in: a NaN or infinite coordinate,
/// normal or UV can be neither drawn, picked, edited nor exported.
/// </summary>
public static class FiniteValues
{
    public static bool AllFinite(ReadOnlySpan<Vector3> values) => AllFinite(MemoryMarshal.Cast<Vector3, float>(values));

    public static bool AllFinite(ReadOnlySpan<Vector2> values) => AllFinite(MemoryMarshal.Cast<Vector2, float>(values));

    /// <summary>Null when every value of the mesh is finite; otherwise what is not, in words for the user.</summary>
    public static string? Problem(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (!AllFinite(poly.Positions))
            return "顶点坐标";
        if (!AllFinite(poly.CornerUvs) || !AllFinite(poly.SourceVertexUvs))
            return "UV";
        return AllFinite(poly.SourceVertexNormals) ? null : "法线";
    }

    private static bool AllFinite(ReadOnlySpan<float> values)
    {
        foreach (float value in values)
        {
            if (!float.IsFinite(value))
                return false;
        }

        return true;
    }
}
