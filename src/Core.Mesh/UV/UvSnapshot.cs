namespace Velk.Core.Mesh.UV;

/// <summary>
/// Copies of a mesh's UVs: one array of corner UVs for each face, null for faces that are left out. Commands undo with them,
/// and previews are drawn from them.
/// </summary>
public static class UvSnapshot
{
    public static Vector2[] OfFace(EditablePoly poly, int face) => poly.GetLoopUvs(face).ToArray();

    public static Vector2[][] Capture(EditablePoly poly)
    {
        var snapshot = new Vector2[poly.FaceCount][];
        for (int face = 0; face < snapshot.Length; face++)
            snapshot[face] = OfFace(poly, face);
        return snapshot;
    }

    /// <summary>Writes every entry whose face still exists.</summary>
    public static void Restore(EditablePoly poly, Vector2[]?[] snapshot)
    {
        for (int face = 0; face < snapshot.Length; face++)
        {
            if (snapshot[face] is { } uvs)
                poly.SetFaceUvs(face, uvs);
        }
    }

    /// <summary>A new snapshot holding only the listed faces, with their valid corners mapped.</summary>
    public static Vector2[]?[] Map(Vector2[]?[] snapshot, IEnumerable<int> faces, Func<Vector2, Vector2> map)
    {
        var mapped = new Vector2[]?[snapshot.Length];
        foreach (int face in faces)
        {
            if ((uint)face >= (uint)snapshot.Length || snapshot[face] is not { } uvs)
                continue;
            MapCorners(uvs, mapped[face] = new Vector2[uvs.Length], map);
        }
        return mapped;
    }

    /// <summary>
    /// Writes the snapshot's UVs of the listed faces to the mesh with their valid corners mapped, and returns how many faces
    /// had such a corner.
    /// </summary>
    public static int WriteMapped(EditablePoly poly, Vector2[]?[] snapshot, ReadOnlySpan<int> faces, Func<Vector2, Vector2> map)
    {
        Span<Vector2> buffer = stackalloc Vector2[16];
        int written = 0;
        foreach (int face in faces)
        {
            if ((uint)face >= (uint)snapshot.Length || snapshot[face] is not { } uvs)
                continue;
            if (buffer.Length < uvs.Length)
                buffer = new Vector2[uvs.Length];
            if (MapCorners(uvs, buffer, map) && poly.SetFaceUvs(face, buffer[..uvs.Length]))
                written++;
        }
        return written;
    }

    /// <summary>Throws unless the face exists and has as many corners as <paramref name="uvs"/>.</summary>
    internal static void RequireFit(EditablePoly poly, int face, Vector2[] uvs)
    {
        if (!poly.HasFace(face) || poly.GetLoop(face).Length != uvs.Length)
            throw new InvalidOperationException("UV 历史与当前拓扑不一致");
    }

    private static bool MapCorners(ReadOnlySpan<Vector2> source, Span<Vector2> target, Func<Vector2, Vector2> map)
    {
        bool anyValid = false;
        for (int corner = 0; corner < source.Length; corner++)
        {
            bool valid = UvCoordinate.IsValid(source[corner]);
            target[corner] = valid ? AvoidMissing(map(source[corner])) : source[corner];
            anyValid |= valid;
        }
        return anyValid;
    }

    // A snapped drag easily lands a corner on (-1, -1), which would mark it as having no UV.
    private static Vector2 AvoidMissing(Vector2 uv) => UvCoordinate.IsMissing(uv) ? uv with { X = MathF.BitIncrement(uv.X) } : uv;
}
