using System.Globalization;
using System.Text.Json;
using static Velk.Core.Mesh.IO.A3dMeshFormat;

namespace Velk.Core.Mesh.IO;

/// <summary>What one project file takes of the archive's budgets: its meshes, textures and manifest, in bytes.</summary>
public readonly record struct ArchiveLoad(long MeshBytes, long TextureBytes, long ManifestBytes)
{
    public static ArchiveLoad operator +(ArchiveLoad a, ArchiveLoad b) =>
        new(a.MeshBytes + b.MeshBytes, a.TextureBytes + b.TextureBytes, a.ManifestBytes + b.ManifestBytes);
}

/// <summary>
/// The limits of a project file, measured from counts and stored sizes without encoding anything. The writer refuses by
/// them, and every road into a document asks them first, so that whatever a document holds can be saved.
/// </summary>
public static class ArchiveBudget
{
    private const double Mib = 1 << 20;

    /// <summary>The exact length of the mesh's entry.</summary>
    public static long MeshBytes(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        long size = HeaderSize + BodySize(poly.VertexCount, poly.FaceCount, poly.UvCornerCount, poly.UvCornerCount);
        if (poly.PreserveSourceVertices)
            size += SourceCountsSize + 12L * poly.SourceVertexNormals.Length + 8L * A3dMeshWriter.SourceUvs(poly).Length;

        return size;
    }

    public static bool MeshFits(EditablePoly poly) =>
        MeshBytes(poly) <= MaxMeshBytes && CountsFit(poly.VertexCount, poly.FaceCount, poly.UvCornerCount);

    /// <summary>The bytes of the object's texture entries.</summary>
    public static long TextureBytes(ArchiveObject record) =>
        A3dArchiveFormat.TextureEntries(record, -1).Sum(entry => entry.Texture.Bytes?.LongLength ?? 0);

    public static long ManifestBytes(ArchiveScene scene) =>
        JsonSerializer.SerializeToUtf8Bytes(scene, A3dArchiveFormat.ManifestType).LongLength;

    /// <summary>Null when the mesh can be stored; otherwise, in words for the user, what it has and what a mesh may have.</summary>
    public static string? MeshProblem(EditablePoly poly, string? name)
    {
        if (MeshFits(poly))
            return null;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"「{name}」有 {poly.VertexCount:N0} 个顶点、{poly.FaceCount:N0} 个面、{poly.UvCornerCount:N0} 个面角"
            + $"（存档约 {MeshBytes(poly) / Mib:0.#} MiB）；工程存档中每个网格最多 {MaxVertices:N0} 个顶点、{MaxFaces:N0} 个面、"
            + $"{MaxCorners:N0} 个面角，且不超过 {MaxMeshBytes / Mib:0} MiB");
    }

    /// <summary>
    /// Null unless <paramref name="after"/> goes beyond a limit of the whole project by more than <paramref name="before"/>
    /// did; otherwise, in words for the user, which limit and how far.
    /// </summary>
    public static string? ProjectProblem(ArchiveLoad before, ArchiveLoad after)
    {
        if (Beyond(before.MeshBytes, after.MeshBytes, MaxArchiveMeshBytes))
            return Over("全部网格", after.MeshBytes, MaxArchiveMeshBytes);
        if (Beyond(before.TextureBytes, after.TextureBytes, A3dTextureFormat.MaxArchiveTextureBytes))
            return Over("全部贴图", after.TextureBytes, A3dTextureFormat.MaxArchiveTextureBytes);
        if (Beyond(before.ManifestBytes, after.ManifestBytes, A3dArchiveFormat.MaxManifestBytes))
            return Over("对象清单（名称、变换和 UV 接缝）", after.ManifestBytes, A3dArchiveFormat.MaxManifestBytes);
        return null;
    }

    private static bool Beyond(long before, long after, long limit) => after > limit && after > before;

    private static string Over(string what, long bytes, long limit) =>
        string.Create(CultureInfo.InvariantCulture, $"工程{what}在存档中最多 {limit / Mib:0} MiB，这样做后将达到约 {bytes / Mib:0.#} MiB");
}
