using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Velk.Core.Mesh.IO;

/// <summary>
/// Reads a project file and returns all of it or nothing. Damage gives an <see cref="InvalidDataException"/>, a file from a
/// later version an <see cref="A3dVersionNewerException"/>, a whole one that could not be saved again or whose meshes hold
/// numbers no mesh may hold an <see cref="A3dRefusedException"/>. Every entry is bounded before it is inflated, and a count
/// of objects that could never be saved is refused before any is built.
/// </summary>
public static partial class A3dArchiveReader
{
    private const string NotZip = "A3D-ARCH-NOT-ZIP 不是有效的 .a3d 容器（zip）";

    public static A3dArchive ReadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException("路径为空", nameof(path));
        using var file = File.OpenRead(path);
        return Read(file);
    }

    public static A3dArchive ReadFromBytes(byte[] data)
    {
        Require(data is not null, "A3D-ARCH-NULL 数据为空");
        return Read(new MemoryStream(data, writable: false));
    }

    /// <summary>Leaves <paramref name="src"/> open.</summary>
    public static A3dArchive Read(Stream src)
    {
        Require(src is not null, "A3D-ARCH-NULL 流为空");
        using var zip = OpenZip(src);
        RequireSavableCount(zip.Entries.Count(entry => A3dArchiveFormat.IsMeshEntry(entry.FullName)));
        var manifest = ReadManifest(zip);
        manifest = A3dMigrationRegistry.MigrateToCurrent(manifest, manifest.SchemaVersion);
        var polys = ReadMeshes(zip, manifest);
        ReadTextures(zip, manifest);
        ReadReferenceImage(zip, manifest);
        ReadAnimations(zip, manifest);
        return new A3dArchive { Manifest = manifest, Polys = polys };
    }

    /// <summary>Each object takes at least one record of the manifest that saving would write.</summary>
    private static void RequireSavableCount(int objects)
    {
        if (ArchiveBudget.ObjectCountProblem(objects) is { } problem)
            throw new A3dRefusedException(problem);
    }

    private static ZipArchive OpenZip(Stream src) => FromZip(() =>
    {
        var zip = new ZipArchive(src, ZipArchiveMode.Read, leaveOpen: true);
        // The directory is read on first use, so this also brings its damage to light.
        return zip.Entries.All(entry => entry.Length >= 0) && !HasAmbiguousEntry(zip) ? zip : throw new InvalidDataException();
    });

    /// <summary>
    /// Two entries of one name would let two readers see two projects in one file. Names are compared exactly, as everywhere
    /// in the format; textures, the reference image and animations have duplicate checks with texts of their own.
    /// </summary>
    private static bool HasAmbiguousEntry(ZipArchive zip)
    {
        var names = new HashSet<string>(zip.Entries.Count, StringComparer.Ordinal);
        return zip.Entries.Any(entry => !names.Add(entry.FullName) && !HasOwnDuplicateCheck(entry.FullName));
    }

    private static bool HasOwnDuplicateCheck(string name) =>
        A3dTextureFormat.IsTextureEntryName(name)
        || name == A3dArchiveFormat.ReferenceImageEntry
        || name.StartsWith(ArchiveAnimation.EntryPrefix, StringComparison.Ordinal);

    /// <summary>Reports whatever the zip reader makes of a damaged container in one way.</summary>
    private static T FromZip<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException(NotZip, e);
        }
    }

    /// <summary>Reads an entry whose declared length the caller has bounded.</summary>
    private static byte[] Inflate(ZipArchiveEntry entry, string tooShort, string tooLong)
    {
        byte[] bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length);
        var (count, hasMore) = FromZip(() =>
        {
            using var stream = entry.Open();
            return (stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false), stream.ReadByte() >= 0);
        });
        Require(!hasMore, tooLong);
        Require(count == bytes.Length, tooShort);
        return bytes;
    }

    /// <summary>Reads an entry that has no hash in the manifest, so only the zip checksum shows that it is damaged.</summary>
    private static byte[] ReadEntryBytes(ZipArchiveEntry entry, int maxBytes)
    {
        Require(entry.Length <= maxBytes, "A3D-ARCH-BUDGET 条目超过读取预算");
        byte[] bytes = Inflate(entry, "A3D-ARCH-TRUNCATED 条目长度与声明不符", "A3D-ARCH-BUDGET 条目长度超出声明或读取预算");
        Require(Crc32.Compute(bytes) == entry.Crc32, NotZip);
        return bytes;
    }

    private static List<EditablePoly> ReadMeshes(ZipArchive zip, ArchiveScene scene)
    {
        var entries = zip.Entries.Where(entry => A3dArchiveFormat.IsMeshEntry(entry.FullName)).ToList();
        Require(
            entries.All(entry => entry.Length <= A3dMeshFormat.MaxMeshBytes)
            && entries.Sum(entry => entry.Length) <= A3dMeshFormat.MaxArchiveMeshBytes,
            "A3D-ARCH-MESH-BUDGET 网格内容超过读取预算");
        Require(
            entries.Count == scene.Objects.Count, $"A3D-ARCH-MESH-COUNT mesh 条目数 {entries.Count} ≠ 对象数 {scene.Objects.Count}");

        var polys = new List<EditablePoly>(entries.Count);
        foreach (var (i, obj) in scene.Objects.Index())
        {
            string name = A3dArchiveFormat.MeshEntryName(i);
            var entry = zip.GetEntry(name);
            Require(entry is not null, $"A3D-ARCH-MESH-MISSING 缺少 {name}");
            var poly = A3dMeshReader.ReadFromBytes(ReadEntryBytes(entry, A3dMeshFormat.MaxMeshBytes));
            if (FiniteValues.Problem(poly) is { } what)
                throw new A3dRefusedException($"对象「{obj.Name}」的{what}含 NaN 或无穷大，无法显示和编辑；请在保存它的程序中修正该对象后再打开");
            polys.Add(poly);
        }

        return polys;
    }

    private static void ReadTextures(ZipArchive zip, ArchiveScene scene)
    {
        var present = FindTextureEntries(zip);
        var declared = scene.Objects.SelectMany(A3dArchiveFormat.TextureEntries).Select(slot => slot.Name).ToList();
        if (declared.Except(present.Keys).FirstOrDefault() is { } missing)
            throw new InvalidDataException($"A3D-ARCH-TEX-MISSING 清单声明了贴图但缺少条目 {missing}");
        if (present.Keys.Except(declared).FirstOrDefault() is { } stray)
            throw new InvalidDataException($"A3D-ARCH-TEX-FIELD 容器含未被清单引用的贴图条目 {stray}（清单与容器不一致）");

        foreach (var (i, obj) in scene.Objects.Index())
        {
            foreach (var (name, texture) in A3dArchiveFormat.TextureEntries(obj, i))
                ReadTexture(present[name], texture, i);
        }
    }

    private static Dictionary<string, ZipArchiveEntry> FindTextureEntries(ZipArchive zip)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>();
        long total = 0;
        foreach (var entry in zip.Entries.Where(entry => A3dTextureFormat.IsTextureEntryName(entry.FullName)))
        {
            Require(entries.TryAdd(entry.FullName, entry), $"A3D-ARCH-TEX-DUP 重复贴图条目 {entry.FullName}");
            Require(entry.Length is > 0 and <= A3dTextureFormat.MaxEncodedBytes, "A3D-ARCH-TEX-SIZE 贴图条目为空或过大");
            total += entry.Length;
            Require(total <= A3dTextureFormat.MaxArchiveTextureBytes, "A3D-ARCH-TEX-SIZE 工程贴图总量超过 512MiB");
        }

        return entries;
    }

    private static void ReadTexture(ZipArchiveEntry entry, ArchiveTexture texture, int i)
    {
        byte[] bytes = Inflate(entry, "A3D-ARCH-TEX-SIZE 贴图条目长度不符", "A3D-ARCH-TEX-SIZE 实际解压贴图长度超限");
        Require(
            A3dTextureFormat.TryReadPngSize(bytes, out int width, out int height),
            $"A3D-ARCH-TEX-DECODE 对象 {i} 贴图条目非 PNG 或解码失败（签名或 IHDR 首块不符）");
        Require(
            (width, height) == (texture.Width, texture.Height),
            $"A3D-ARCH-TEX-SIZE 对象 {i} 清单尺寸 {texture.Width}×{texture.Height} ≠ 实际解码 {width}×{height}");
        Require(A3dTextureFormat.HashMatches(texture.Hash, bytes), $"A3D-ARCH-TEX-HASH 对象 {i} 贴图内容哈希与清单不符");
        texture.Bytes = bytes;
    }

    private static void ReadReferenceImage(ZipArchive zip, ArchiveScene scene)
    {
        const string WrongSize = "A3D-ARCH-REFERENCE-SIZE 参考图文件过大或为空";
        var entries = zip.Entries.Where(entry => entry.FullName == A3dArchiveFormat.ReferenceImageEntry).ToList();
        Require(entries.Count <= 1, "A3D-ARCH-REFERENCE-DUPLICATE 重复参考图条目");
        Require(entries.Count == (scene.ReferenceImage is null ? 0 : 1), "A3D-ARCH-REFERENCE-MISSING 参考图清单与容器条目不一致");
        if (scene.ReferenceImage is not { } reference)
            return;
        Require(entries[0].Length is > 0 and <= ArchiveReferenceImage.MaxBytes, WrongSize);
        reference.Image.Bytes = Inflate(entries[0], WrongSize, "A3D-ARCH-REFERENCE-SIZE 参考图解压内容过大");
        ValidateReference(reference, requireBytes: true, "A3D-ARCH-REFERENCE-CONTENT");
    }

    private static void ValidateReference(ArchiveReferenceImage reference, bool requireBytes, string code)
    {
        try
        {
            reference.Validate(requireBytes);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{code} {e.Message}", e);
        }
    }

    private static void ReadAnimations(ZipArchive zip, ArchiveScene scene)
    {
        var unclaimed = Enumerable.Range(0, scene.Animations.Count).Select(ArchiveAnimation.EntryName).ToHashSet();
        var names = zip.Entries.Select(entry => entry.FullName);
        Require(
            names.Where(name => name.StartsWith(ArchiveAnimation.EntryPrefix, StringComparison.Ordinal)).All(unclaimed.Remove),
            "动画容器有重复或未声明条目");
        foreach (var (i, asset) in scene.Animations.Index())
        {
            var entry = zip.GetEntry(ArchiveAnimation.EntryName(i));
            Require(entry is not null, "动画GLB缺失");
            Require(entry.Length == asset.ByteLength, "动画GLB尺寸不符");
            asset.Bytes = Inflate(entry, "动画GLB不完整", "动画GLB超过声明大小");
            asset.Validate(requireBytes: true);
        }
    }

    private static void Require([DoesNotReturnIf(false)] bool condition, string message)
    {
        if (!condition)
            throw new InvalidDataException(message);
    }
}
