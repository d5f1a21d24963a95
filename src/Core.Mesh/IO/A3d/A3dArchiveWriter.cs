/*
 * Saves a scene and its meshes as a zip container, either in memory or to a file. Both ways first
 * run PrepareManifest, which validates the input, normalises the scene in place and serialises it,
 * and then WriteContainer, which emits the entries. Objects and meshes are paired by index, and
 * that index also names the mesh entries, so the two lists must stay in step. Many of the checks
 * mirror the reader's, so that a saved file can be opened again; a failed Require throws an
 * ArgumentException.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Velk.Core.Mesh.IO;

/// <summary>
/// Writes a project file. The whole input is validated before the first byte is written; the manifest is then stamped with the
/// current schema version and its seams are replaced by sorted ones.
/// </summary>
public static class A3dArchiveWriter
{
    // Saving blocks the frame, and the higher levels take several times as long over mesh data.
    private const CompressionLevel MeshCompression = CompressionLevel.Fastest;

    // Validation runs over all textures before any belongs to an entry, so its messages name no object.
    private const int NoObject = -1;

    /// <summary>
    /// The manifest is an argument of WriteContainer, so it is complete before the container is
    /// begun.
    /// </summary>
    public static byte[] WriteToBytes(ArchiveScene scene, IReadOnlyList<EditablePoly> polys)
    {
        var stream = new MemoryStream();
        WriteContainer(scene, polys, PrepareManifest(scene, polys), stream);
        // WriteContainer has disposed the archive by now, which is what writes the zip directory;
        // copying the stream earlier would give an unreadable file.
        return stream.ToArray();
    }

    /// <summary>A failure leaves an earlier file at <paramref name="path"/> as it was.</summary>
    /// <param name="entryWritten">Told after each entry, from the writing thread.</param>
    public static void WriteToFile(
        string path, ArchiveScene scene, IReadOnlyList<EditablePoly> polys, Action? entryWritten = null)
    {
        // Tested before PrepareManifest, so a bad path leaves the scene unchanged.
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException("路径为空", nameof(path));
        // Prepared outside the callback, so invalid input fails before the file write starts.
        byte[] manifest = PrepareManifest(scene, polys);
        AtomicFile.Write(path, stream => WriteContainer(scene, polys, manifest, stream, entryWritten));
    }

    /// <summary>How many entries a file of this scene holds, each of which the writer tells as it is written.</summary>
    public static int EntryCount(ArchiveScene scene, IReadOnlyList<EditablePoly> polys) =>
        (scene.ReferenceImage is null ? 0 : 1) + 1 + scene.Animations.Count + polys.Count
        + scene.Objects.Sum(obj => A3dArchiveFormat.TextureEntries(obj, NoObject).Count());

    /// <summary>About how many bytes a file of this scene takes before compression: its meshes and stored images.</summary>
    public static long StoredBytes(ArchiveScene scene, IReadOnlyList<EditablePoly> polys) =>
        polys.Sum(ArchiveBudget.MeshBytes) + (scene.ReferenceImage?.Image.Bytes?.Length ?? 0)
        + scene.Animations.Sum(animation => (long)(animation.Bytes?.Length ?? 0))
        + scene.Objects.Sum(obj => A3dArchiveFormat.TextureEntries(obj, NoObject).Sum(entry => (long)(entry.Texture.Bytes?.Length ?? 0)));

    /// <summary>
    /// Changes the caller's scene, and the new version and seams stay in it even if the size check
    /// or the writing then fails.
    /// </summary>
    private static byte[] PrepareManifest(ArchiveScene scene, IReadOnlyList<EditablePoly> polys)
    {
        // Must come first: the loop below relies on a non-null scene, and rejected input is not
        // stamped.
        Validate(scene, polys);
        scene.SchemaVersion = A3dArchiveFormat.SchemaVersion;
        // Seams get a new sorted array, duplicates kept, so the array the caller supplied is not
        // reordered. Null and empty both become EmptySeams.
        foreach (var obj in scene.Objects)
            obj.Seams = obj.Seams is { Length: > 0 } ? [.. obj.Seams.Order()] : A3dArchiveFormat.EmptySeams;
        byte[] manifest = JsonSerializer.SerializeToUtf8Bytes(scene, A3dArchiveFormat.ManifestType);
        // The limit applies to the JSON before compression, whose length is known only after
        // serialising.
        Require(manifest.Length <= A3dArchiveFormat.MaxManifestBytes, "A3D-WRITE-BUDGET 工程清单超过4MiB预算");
        return manifest;
    }

    /// <summary>
    /// Expects input that PrepareManifest has accepted. The callback runs once per entry and must
    /// agree with EntryCount: a reference image, the manifest, 2 animations, 3 meshes and 4
    /// textures make 11 calls.
    /// </summary>
    private static void WriteContainer(
        ArchiveScene scene, IReadOnlyList<EditablePoly> polys, byte[] manifest, Stream dst, Action? entryWritten = null)
    {
        // Disposing the archive completes it, while leaveOpen keeps the destination usable for its
        // owner.
        using var zip = new ZipArchive(dst, ZipArchiveMode.Create, leaveOpen: true);
        if (scene.ReferenceImage is { } reference)
            WriteEntry(zip, A3dArchiveFormat.ReferenceImageEntry, reference.Image.Bytes, entryWritten);
        // The manifest is compressible text, unlike the images and animations, which WriteEntry
        // stores uncompressed by default.
        WriteEntry(zip, A3dArchiveFormat.ManifestEntry, manifest, entryWritten, CompressionLevel.Optimal);
        for (int i = 0; i < scene.Animations.Count; i++)
            WriteEntry(zip, ArchiveAnimation.EntryName(i), scene.Animations[i].Bytes, entryWritten);
        for (int i = 0; i < polys.Count; i++)
        {
            // The entry is closed before the callback and the next CreateEntry, because an archive
            // in Create mode allows one open entry at a time.
            using (var entry = zip.CreateEntry(A3dArchiveFormat.MeshEntryName(i), MeshCompression).Open())
                A3dMeshWriter.Write(polys[i], entry);
            entryWritten?.Invoke();
        }

        // SelectMany passes each object's index to TextureEntries, so the names carry real
        // positions, not NoObject. ReadTextures derives its names the same way and refuses missing
        // or stray entries.
        foreach (var (name, texture) in scene.Objects.SelectMany(A3dArchiveFormat.TextureEntries))
            WriteEntry(zip, name, texture.Bytes, entryWritten);
    }

    private static void WriteEntry(
        ZipArchive zip, string name, byte[]? bytes, Action? entryWritten,
        CompressionLevel level = CompressionLevel.NoCompression)
    {
        // A null array would convert to an empty span and give an empty entry without an error, so
        // missing bytes have to be caught in Validate.
        using (var entry = zip.CreateEntry(name, level).Open())
            entry.Write(bytes);
        entryWritten?.Invoke();
    }

    /// <summary>
    /// Null checks come first, then the count, since everything later pairs meshes with objects.
    /// </summary>
    private static void Validate(ArchiveScene scene, IReadOnlyList<EditablePoly> polys)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(polys);
        Require(scene.Objects.Count == polys.Count, $"A3D-WRITE-COUNT-MISMATCH 对象数 {scene.Objects.Count} ≠ 网格数 {polys.Count}");
        ValidateIdentities(scene);
        // The sum is of encoded sizes before compression, which ReadMeshes holds to the same limit
        // through the declared entry lengths.
        Require(polys.Sum(A3dMeshWriter.EncodedSize) <= A3dMeshFormat.MaxArchiveMeshBytes, "A3D-WRITE-BUDGET 工程网格超过存档预算");
        foreach (var (i, poly) in polys.Index())
        {
            // The reader refuses such numbers, and what is written must open again.
            if (FiniteValues.Problem(poly) is { } what)
                throw new ArgumentException($"A3D-WRITE-NONFINITE 对象 {i} 网格的{what}含 NaN 或无穷大");
        }

        if (ArchiveAnimation.FindListProblem(scene.Animations, requireBytes: true) is { } problem)
            throw new ArgumentException(problem);
        scene.ReferenceImage?.Validate(requireBytes: true);

        // A long, as the total over all objects may pass the range of an int.
        long textureBytes = 0;
        foreach (var obj in scene.Objects)
        {
            // Sum also drives the validation: ValidateTexture runs as each entry is enumerated and
            // returns its size, so one pass both checks and totals.
            textureBytes += A3dArchiveFormat.TextureEntries(obj, NoObject).Sum(entry => ValidateTexture(entry.Texture));
            ValidateChannels(obj);
        }

        Require(textureBytes <= A3dTextureFormat.MaxArchiveTextureBytes, "A3D-WRITE-TEX-SIZE 工程颜色/PBR 编码内容总量超过 512MiB");
    }

    private static void ValidateIdentities(ArchiveScene scene)
    {
        // Strings are compared exactly, so guids that differ only in case count as two.
        var guids = new HashSet<string?>();
        foreach (var (i, obj) in scene.Objects.Index())
        {
            Require(!string.IsNullOrEmpty(obj.Guid), $"A3D-WRITE-GUID-EMPTY 对象 {i} guid 为空");
            Require(guids.Add(obj.Guid), $"A3D-WRITE-GUID-DUP 对象 {i} guid 重复：{obj.Guid}");
        }

        // Needs the set filled by the loop above. A null or empty CurrentGuid is accepted and
        // means that no object is named as current.
        Require(
            string.IsNullOrEmpty(scene.CurrentGuid) || guids.Contains(scene.CurrentGuid),
            $"A3D-WRITE-CURRENT-UNKNOWN currentGuid={scene.CurrentGuid} 不在对象清单中");
    }

    /// <summary>
    /// Applies the reader's rules on how channels depend on one another, but without versions,
    /// since a save is stamped with the current one.
    /// </summary>
    private static void ValidateChannels(ArchiveObject obj)
    {
        // True as soon as one of the five is set; a surface policy alone is enough to require a
        // colour texture.
        bool hasMaterial =
            obj is not { PbrTexture: null, NormalTexture: null, OcclusionTexture: null, Emission: null, Surface: null };
        Require(!hasMaterial || obj.Texture is not null, "A3D-WRITE-PBR-COLOR PBR 通道缺少颜色贴图");
        obj.Emission?.Validate();
        obj.Surface?.Validate();
        if (obj.BaseTexture is not null || obj.StrokeTexture is not null)
        {
            // Either layer without the other, or both without a composite, is refused. The
            // explicit throw lets stroke and composite be used below.
            if (obj is not { BaseTexture: not null, StrokeTexture: { } stroke, Texture: { } composite })
                throw new ArgumentException("A3D-WRITE-LAYERS 底图和笔触必须同时存在，并有合成贴图");
            Require((stroke.Width, stroke.Height) == (composite.Width, composite.Height), "A3D-WRITE-LAYERS 笔触与合成贴图尺寸不一致");
        }

        // The reader's Run refuses a non-finite value too, so saving one would give a file that
        // cannot be opened.
        Require(float.IsFinite(obj.NormalScale), "A3D-WRITE-NORMAL-SCALE 法线强度不是有限数");
    }

    /// <summary>Returns the size of the texture's entry.</summary>
    private static long ValidateTexture(ArchiveTexture texture)
    {
        if (texture.Bytes is not { Length: > 0 } bytes)
            throw new ArgumentException($"A3D-WRITE-TEX-BYTES 对象 {NoObject} 贴图字节为空");
        Require(bytes.Length <= A3dTextureFormat.MaxEncodedBytes, "A3D-WRITE-TEX-SIZE PNG 编码内容超出上限");
        Require(
            A3dTextureFormat.IsPngFormat(texture.Format),
            $"A3D-WRITE-TEX-FORMAT 对象 {NoObject} 贴图格式 {texture.Format ?? "(null)"} ≠ {A3dTextureFormat.Png}（当前唯一支持值）");
        // The size comes from the PNG header, so the limit below applies to the real image rather
        // than to what the record claims.
        Require(
            A3dTextureFormat.TryReadPngSize(bytes, out int width, out int height),
            $"A3D-WRITE-TEX-DECODE 对象 {NoObject} 贴图不是可识别的 PNG（签名或 IHDR 首块不符）");
        Require(
            Math.Max(width, height) <= A3dTextureFormat.MaxDimension,
            $"A3D-WRITE-TEX-SIZE 对象 {NoObject} 贴图尺寸 {width}×{height} 超出上限 {A3dTextureFormat.MaxDimension}");
        // The record must agree with the header side by side: 256×512 declared for a 512×256 image
        // fails, as it would in ReadTexture.
        Require(
            (width, height) == (texture.Width, texture.Height),
            $"A3D-WRITE-TEX-SIZE 对象 {NoObject} 清单尺寸 {texture.Width}×{texture.Height} ≠ 实际 {width}×{height}");
        // A hash left over from earlier bytes is refused here, because ReadTexture would reject
        // the saved file for it.
        Require(
            A3dTextureFormat.HashMatches(texture.Hash, bytes),
            $"A3D-WRITE-TEX-HASH 对象 {NoObject} 贴图哈希与内容不符（应用 A3dTextureFormat.CreatePng 从字节派生）");
        return bytes.Length;
    }

    /// <summary>
    /// Throws ArgumentException, where the reader's Require throws InvalidDataException: here the
    /// caller's input is at fault, not a file.
    /// </summary>
    private static void Require(bool condition, string message)
    {
        if (!condition)
            throw new ArgumentException(message);
    }
}
