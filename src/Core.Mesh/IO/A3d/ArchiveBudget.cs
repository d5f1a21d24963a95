using System.Globalization;
using System.Text.Json;
using static Velk.Core.Mesh.IO.A3dMeshFormat;

namespace Velk.Core.Mesh.IO;

/// <summary>What one project file takes of the archive's budgets: its meshes, textures and manifest, in bytes.</summary>
public readonly record struct ArchiveLoad(long MeshBytes, long TextureBytes, long ManifestBytes)
{
    public static ArchiveLoad operator +(ArchiveLoad a, ArchiveLoad b) =>
        new(a.MeshBytes + b.MeshBytes, a.TextureBytes + b.TextureBytes, a.ManifestBytes + b.ManifestBytes);

    public static ArchiveLoad operator -(ArchiveLoad a, ArchiveLoad b) =>
        new(a.MeshBytes - b.MeshBytes, a.TextureBytes - b.TextureBytes, a.ManifestBytes - b.ManifestBytes);
}

/// <summary>
/// The limits of a project file, measured from counts and stored sizes without encoding anything. The writer refuses by
/// them, and every road into a document asks them first, so that whatever a document holds can be saved.
/// </summary>
public static class ArchiveBudget
{
    private const double Mib = 1 << 20;
    private const double MinShownMib = 0.01;
    private const int LargestShown = 3;

    // The limits of the whole project, in the order they are judged: what each counts, its most, and what brings it back.
    private static readonly Limit[] Limits =
    [
        new("全部网格", load => load.MeshBytes, MaxArchiveMeshBytes, "删除对象或减少其面数"),
        new("全部贴图", load => load.TextureBytes, A3dTextureFormat.MaxArchiveTextureBytes, "删除对象或清除其贴图"),
        new("对象清单（名称、变换和 UV 接缝）", load => load.ManifestBytes, A3dArchiveFormat.MaxManifestBytes, "删除对象、缩短其名称或清除其 UV 接缝"),
    ];

    // Upper bounds on what the parts of a manifest take, so that a check writes the manifest only when it may be too large:
    // an object's keys, identity, numbers and nulls; its seven texture records with emission and surface; its primitive;
    // the scene's own keys, a reference image and an animation asset without their texts; one UTF-16 unit of any text,
    // escaped at worst as \u00XX; one seam key, signed, with its comma.
    private const int ObjectBound = 640;
    /// <summary>At least what the texture records that paint gives an object add to its record in the manifest.</summary>
    public const int PaintBound = 1280;
    private const int PrimitiveBound = 256;
    private const int SceneBound = 512;
    private const int AssetBound = 1024;
    private const int TextUnitBound = 6;
    private const int SeamBound = 21;

    // The least a manifest as the studio writes it can take: its own keys, and one record of the shortest name and identity
    // with its comma for each object. Every key is always written, so no object takes less.
    private static readonly long LeastSceneBytes = ManifestBytes(new ArchiveScene());
    private static readonly long LeastRecordBytes = ManifestBytes(WithLeastObjects(2)) - ManifestBytes(WithLeastObjects(1));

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

    /// <summary>At least what one object's record takes in the manifest.</summary>
    public static long ManifestBound(string? name, int seams, bool painted, bool primitive) =>
        ObjectBound + TextBound(name) + (long)SeamBound * seams + (painted ? PaintBound : 0) + (primitive ? PrimitiveBound : 0);

    /// <summary>At least what the manifest takes beside its objects.</summary>
    public static long ManifestBound(ArchiveReferenceImage? reference, IEnumerable<ArchiveAnimation> assets)
    {
        long bound = SceneBound + (reference is null ? 0 : AssetBound + TextBound(reference.Name));
        foreach (var asset in assets)
        {
            bound += AssetBound + TextBound(asset.Id) + TextBound(asset.Name) + TextBound(asset.SourceGuid)
                + TextBound(asset.Region) + TextBound(asset.TaskId) + TextBound(asset.Preset) + TextBound(asset.Hash);
        }

        return bound;
    }

    /// <summary>The length of the manifest as the writer writes it, stamped with the current schema version.</summary>
    public static long ManifestBytes(ArchiveScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        int version = scene.SchemaVersion;
        scene.SchemaVersion = A3dArchiveFormat.SchemaVersion;
        try
        {
            return JsonSerializer.SerializeToUtf8Bytes(scene, A3dArchiveFormat.ManifestType).LongLength;
        }
        finally
        {
            scene.SchemaVersion = version;
        }
    }

    /// <summary>The most objects that any project can hold: each takes at least a record of the shortest name in its manifest.</summary>
    public static long MostObjects => (A3dArchiveFormat.MaxManifestBytes - LeastSceneBytes) / LeastRecordBytes;

    /// <summary>
    /// Null when a project of that many objects could still be saved; otherwise, in words for the user, why it never could.
    /// A reader asks before it builds a single object.
    /// </summary>
    public static string? ObjectCountProblem(int objects)
    {
        long least = LeastSceneBytes + LeastRecordBytes * objects;
        if (least <= A3dArchiveFormat.MaxManifestBytes)
            return null;
        long most = MostObjects;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"工程有 {objects:N0} 个对象，重新保存时对象清单至少约 {least / Mib:0.##} MiB，超过存档上限 "
            + $"{A3dArchiveFormat.MaxManifestBytes / Mib:0} MiB；这里的工程最多容纳约 {most:N0} 个对象，请在保存它的程序中合并或删减对象后再打开");
    }

    /// <summary>
    /// Null when <paramref name="project"/>, a project's manifest, could still be saved with <paramref name="parts"/>, the
    /// records of a model's parts, added; otherwise, in words for the user, how many parts the model has, how many of them
    /// the project has room for, and what to do. An import asks before it makes anything of the parts.
    /// </summary>
    public static string? ImportProblem(ArchiveScene project, IReadOnlyList<ArchiveObject> parts)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(parts);
        long before = ManifestBytes(project);
        project.Objects.AddRange(parts);
        try
        {
            long after = ManifestBytes(project);
            if (after <= A3dArchiveFormat.MaxManifestBytes || parts.Count == 0)
                return null;
            long room = Math.Max(0, (A3dArchiveFormat.MaxManifestBytes - before) * parts.Count / (after - before));
            return string.Create(
                CultureInfo.InvariantCulture,
                $"模型有 {parts.Count:N0} 个部件，工程里已有 {project.Objects.Count - parts.Count:N0} 个对象，全部导入后对象清单约 "
                + $"{after / Mib:0.##} MiB，超过存档上限 {A3dArchiveFormat.MaxManifestBytes / Mib:0} MiB，工程将无法保存；"
                + $"此工程还能容纳约 {room:N0} 个这样的部件，请在原程序中合并部件或把模型拆成几个文件后再导入");
        }
        finally
        {
            project.Objects.RemoveRange(project.Objects.Count - parts.Count, parts.Count);
        }
    }

    /// <summary>
    /// Null while <paramref name="load"/>, a project about to be opened, fits every limit of a project file; otherwise, in
    /// words for the user, which limit saving it again would pass, by how much, and what to do before opening it.
    /// </summary>
    public static string? ReopenProblem(ArchiveLoad load) =>
        Limits.Where(limit => limit.Bytes(load) > limit.Max).Select(limit => string.Create(
            CultureInfo.InvariantCulture,
            $"重新保存时工程{limit.What}约 {limit.Bytes(load) / Mib:0.##} MiB，超过存档上限 {limit.Max / Mib:0} MiB"
            + $"（多出 {Math.Max(MinShownMib, (limit.Bytes(load) - limit.Max) / Mib):0.##} MiB），打开后将无法保存；"
            + $"请在保存它的程序中{limit.Remedy}后再打开")).FirstOrDefault();

    /// <summary>Null when the mesh can be stored; otherwise, in words for the user, what it has and what a mesh may have.</summary>
    public static string? MeshProblem(EditablePoly poly, string? name)
    {
        // A file with such numbers is refused on opening, so none may be written.
        if (MeshFits(poly))
            return FiniteValues.Problem(poly) is { } what ? $"「{name}」的{what}含 NaN 或无穷大，工程存档只能保存有限的数值" : null;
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
    public static string? ProjectProblem(ArchiveLoad before, ArchiveLoad after) =>
        Limits.Where(limit => Beyond(limit.Bytes(before), limit.Bytes(after), limit.Max))
            .Select(limit => Over(limit.What, limit.Bytes(after), limit.Max)).FirstOrDefault();

    /// <summary>
    /// Null while <paramref name="load"/> fits every limit of a project file; otherwise, in words for the user, which limit it
    /// passes, by how much, what would bring it back, and which of <paramref name="parts"/> take most of it.
    /// </summary>
    public static string? Overflow(ArchiveLoad load, IReadOnlyList<(string Name, ArchiveLoad Load)> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        return Limits.Where(limit => limit.Bytes(load) > limit.Max)
            .Select(limit => Overflow(limit, limit.Bytes(load), Largest(parts, limit.Bytes))).FirstOrDefault();
    }

    private static string Overflow(Limit limit, long bytes, string largest) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"工程{limit.What}约 {bytes / Mib:0.##} MiB，超过存档上限 {limit.Max / Mib:0} MiB；请{limit.Remedy}，"
            + $"至少腾出 {Math.Max(MinShownMib, (bytes - limit.Max) / Mib):0.##} MiB（占用最多的：{largest}）");

    private static string Largest(IReadOnlyList<(string Name, ArchiveLoad Load)> parts, Func<ArchiveLoad, long> bytes) =>
        string.Join(
            "、",
            parts.Where(part => bytes(part.Load) > 0).OrderByDescending(part => bytes(part.Load)).Take(LargestShown)
                .Select(part => $"「{part.Name}」"));

    private static ArchiveScene WithLeastObjects(int count)
    {
        var scene = new ArchiveScene();
        scene.Objects.AddRange(Enumerable.Range(0, count).Select(_ => new ArchiveObject { Guid = new string('0', 32), Name = "a", SubdivEnabled = true }));
        return scene;
    }

    private static long TextBound(string? text) => (long)TextUnitBound * (text?.Length ?? 0);

    private static bool Beyond(long before, long after, long limit) => after > limit && after > before;

    private static string Over(string what, long bytes, long limit) =>
        string.Create(CultureInfo.InvariantCulture, $"工程{what}在存档中最多 {limit / Mib:0} MiB，这样做后将达到约 {bytes / Mib:0.##} MiB");

    private sealed record Limit(string What, Func<ArchiveLoad, long> Bytes, long Max, string Remedy);
}
