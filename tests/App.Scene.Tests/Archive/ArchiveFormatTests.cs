/*
 * Pins down the project file format: the zip's entries and their order, the exact manifest and
 * mesh bytes, migration from older schema versions, and what reader and writer refuse. Most tests
 * save the EveryRecord sample, take the file apart with ArchiveParts, alter it and open it again.
 * Files of older versions are made by HoldingKeysOf, which strips the keys and entries that the
 * Additions table dates later than the wanted version.
 */
using System.IO.Compression;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using static Velk.App.Scene.Tests.Samples;
using static Velk.Tests.Support.ArchiveSamples;

namespace Velk.App.Scene.Tests;

public class ArchiveFormatTests
{
    // Each key with the version that introduced it and the entry that it brings.
    private static readonly (int Since, string Key, string Entry)[] Additions =
    [
        (2, "objects.0.texture", "tex_0"), (3, "referenceImage", "reference"), (4, "objects.0.pbrTexture", "tex_pbr"),
        (5, "objects.0.normalTexture", "tex_normal"), (6, "objects.0.occlusionTexture", "tex_occlusion"),
        (7, "objects.0.emission", "tex_emission"), (8, "objects.0.surface", "none"), (9, "objects.0.baseTexture", "tex_base"),
        (9, "objects.0.strokeTexture", "tex_stroke"), (10, "animations", "animation"),
    ];

    /// <summary>
    /// Version 10 is the current one, so these are the versions that need migrating.
    /// </summary>
    public static TheoryData<int> OlderVersions => [.. Enumerable.Range(1, 9)];

    [Fact]
    public void EveryRecordSurvivesSavingAndOpening()
    {
        var original = EveryRecord();
        byte[] file = Save(original);
        var opened = Open(file);
        // Equal files only show that the second save matches the first. A value lost in the first
        // save would be missing from both, so the objects are also compared with the original
        // below.
        Assert.Equal(ArchiveParts.Of(file).Describe(), ArchiveParts.Of(Save(opened)).Describe());
        Assert.Equal("[机器人] 导入", opened.Names());
        foreach (var (a, b) in original.Objects.Zip(opened.Objects))
        {
            Assert.Equal((a.Guid, a.IsVisible, a.LocalToWorldMatrix), (b.Guid, b.IsVisible, b.LocalToWorldMatrix));
            Assert.Equal((a.Primitive, a.Subdiv!.Settings), (b.Primitive, b.Subdiv!.Settings));
            // Seams are compared in sorted order, so the order in which a snapshot lists them does
            // not matter.
            Assert.Equal(a.Seams.Snapshot().Order(), b.Seams.Snapshot().Order());
            Assert.Equal(a.Poly!.GeometryHash(), b.Poly!.GeometryHash());
            Assert.Equal(a.Poly.CornerUvs, b.Poly.CornerUvs);
            Assert.Equal(a.Poly.SourceVertexNormals, b.Poly.SourceVertexNormals);
            Assert.Equal(a.Poly.SourceVertexUvs, b.Poly.SourceVertexUvs);
            Assert.Equivalent(a.Paint, b.Paint, strict: true);
        }

        Assert.Equivalent(original.ReferenceImage, opened.ReferenceImage, strict: true);
        Assert.Equivalent(original.Animations, opened.Animations, strict: true);
    }

    [Fact]
    public void ContainerHasItsEntriesInOrderAndStoresImages()
    {
        using var zip = new ZipArchive(new MemoryStream(Save(EveryRecord())));
        // A star marks an entry whose compressed length differs from its full length. The images
        // and the GLB must carry none, which means they are stored as they are; the manifest and
        // meshes are deflated.
        Assert.Equal(
            "reference.png manifest.json* animation_0.glb mesh_0.bin* mesh_1.bin* tex_0.png tex_base_0.png tex_stroke_0.png "
            + "tex_pbr_0.png tex_normal_0.png tex_occlusion_0.png tex_emission_0.png",
            string.Join(' ', zip.Entries.Select(entry => entry.FullName + (entry.CompressedLength == entry.Length ? "" : "*"))));
    }

    [Fact]
    public void ManifestAndMeshBytesAreStable()
    {
        var triangle = new EditablePoly();
        triangle.AddVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        triangle.AddFace([2, 0, 1], 5);
        // The manifest below holds these seams as [3,3,5]: sorted, with the duplicate kept.
        var scene = new ArchiveScene { Objects = { new ArchiveObject { Guid = "g", Seams = [5, 3, 3] } } };
        var parts = ArchiveParts.Of(A3dArchiveWriter.WriteToBytes(scene, [triangle]));
        Assert.Equal(
            """
            {"schemaVersion":10,"appVersion":null,"savedAtUtc":null,"currentGuid":null,"referenceImage":null,"animations":[],
            "objects":[{"guid":"g","name":"模型","visible":true,"position":[0,0,0],"rotEuler":[0,0,0],"scale":[1,1,1],
            "subdivEnabled":false,"subdivLevel":0,"seams":[3,3,5],"primitive":null,"texture":null,"baseTexture":null,
            "strokeTexture":null,"pbrTexture":null,"normalTexture":null,"normalScale":1,"occlusionTexture":null,"emission":null,
            "surface":null}]}
            """.ReplaceLineEndings(""),
            parts.Manifest);

        // One and Missing are the bits of the floats 1 and -1. After the magic and a 1 come the
        // counts of 3 vertices, 1 face and 3 corners, then nine position values. The six Missing
        // words at the end are two for each corner, since no UVs were set.
        const uint Magic = 0x4D443341, One = 0x3F800000, Missing = 0xBF800000;
        uint[] words = [Magic, 1, 3, 1, 3, 0, 0, 0, One, 0, 0, 0, One, 0, 0, 3, 0, 5, 2, 0, 1, .. Enumerable.Repeat(Missing, 6)];
        Assert.Equal(words.SelectMany(BitConverter.GetBytes), parts["mesh_0.bin"]);
        Assert.Equal(parts["mesh_0.bin"], A3dMeshWriter.WriteToBytes(A3dMeshReader.Read(new MemoryStream(parts["mesh_0.bin"]))));
    }

    [Theory]
    [MemberData(nameof(OlderVersions))]
    public void OlderVersionMigratesWithAllThatItCouldHold(int version)
    {
        // The keys are stripped first and the version number is lowered separately, because
        // HoldingKeysOf leaves schemaVersion as it was saved.
        var older = HoldingKeysOf(version);
        var expected = older.Select(entry => entry.Name).ToList();
        older.Set("schemaVersion", $"{version}");
        Assert.Equal(10, A3dArchiveReader.ReadFromBytes(older.Zip()).Manifest.SchemaVersion);

        var doc = Open(older.Zip());
        // Saving writes the current version, yet the entries must be those of the older file:
        // migration neither loses one nor invents one.
        Assert.Equal(expected, ArchiveParts.Of(Save(doc)).Select(entry => entry.Name));
        // The sample's 0.7 can only survive from version 5 on, when normal maps arrived. Before
        // that the scale is 1, also where there is no paint at all.
        Assert.Equal(version >= 5 ? 0.7f : 1, doc.Current!.Paint?.NormalScale ?? 1);
        Assert.Equal(version >= 8, doc.Current.Paint?.Surface is not null);

        // A file that claims a version but holds a key of the next one is refused, such as a
        // normalTexture in version 4. Each version from 2 to 10 adds at least one key, so every
        // case has something to trip over.
        var tooNew = HoldingKeysOf(version + 1);
        tooNew.Set("schemaVersion", $"{version}");
        Assert.Throws<InvalidDataException>(() => Open(tooNew.Zip()));
    }

    [Fact]
    public void UnknownVersionsAreToldApartFromDamage()
    {
        var parts = HoldingKeysOf(10);
        parts.Set("schemaVersion", "11");
        Assert.Equal(11, Assert.Throws<A3dVersionNewerException>(() => Open(parts.Zip())).FoundVersion);
        // No migration starts from version 0, and the step from 3 to 4 is already registered, so a
        // second one is rejected.
        Assert.Equal(0, Assert.Throws<A3dMigrationException>(() => A3dMigrationRegistry.MigrateToCurrent(new(), 0)).FromVersion);
        Assert.Throws<ArgumentException>(() => A3dMigrationRegistry.Register(new A3dMigrator_v3_to_v4()));
    }

    /// <summary>
    /// The text "null" writes a JSON null, while a null argument removes the key, as for scale.
    /// </summary>
    [Theory]
    [InlineData("animations", "null")]
    [InlineData("objects.0.name", "null")]
    [InlineData("objects.0.seams", "null")]
    [InlineData("objects.0.scale", null)]
    [InlineData("objects.0.position.0", "\"NaN\"")]
    [InlineData("objects.0.texture.format", "\"PNG\"")]
    [InlineData("objects.0.futureKey", "{}")]
    public void HarmlessVariationsOpenAndSaveAgain(string path, string? json)
    {
        var parts = HoldingKeysOf(9);
        parts.Set(path, json);
        // Added in every case: a byte order mark, bytes after the mesh's end, and an entry that
        // the manifest does not name.
        parts.Manifest = "\uFEFF" + parts.Manifest;
        parts["mesh_0.bin"] = [.. parts["mesh_0.bin"], 1, 2, 3];
        parts.Add(("Tex_9.png", [1]));
        // Opening the saved result again shows that the variation did not lead to a file that
        // cannot be read.
        Assert.Equal(2, Open(Save(Open(parts.Zip()))).Objects.Count);
    }

    [Fact]
    public void WriterRefusesWhatCouldNotBeReadBack()
    {
        (Action<ArchiveScene, ArchiveObject> Spoil, string Message)[] cases =
        [
            ((scene, _) => scene.Objects.RemoveAt(1), "A3D-WRITE-COUNT-MISMATCH 对象数 1 ≠ 网格数 2"),
            ((scene, obj) => scene.Objects[1].Guid = obj.Guid, "A3D-WRITE-GUID-DUP 对象 1"),
            ((scene, _) => scene.CurrentGuid = "x", "A3D-WRITE-CURRENT-UNKNOWN currentGuid=x 不在对象清单中"),
            ((scene, _) => scene.Animations.Add(Animation()), "动画资产ID重复"),
            ((_, obj) => obj.Texture = null, "A3D-WRITE-PBR-COLOR"),
            ((_, obj) => obj.BaseTexture = null, "A3D-WRITE-LAYERS 底图"),
            ((_, obj) => obj.StrokeTexture = A3dTextureFormat.CreatePng(Png(1, 8)), "A3D-WRITE-LAYERS 笔触"),
            ((_, obj) => obj.PbrTexture!.Bytes = [], "A3D-WRITE-TEX-BYTES 对象 -1 贴图字节为空"),
            ((_, obj) => obj.PbrTexture!.Width = 5, "A3D-WRITE-TEX-SIZE 对象 -1 清单尺寸 5×2 ≠ 实际 4×2"),
            ((_, obj) => obj.Emission!.Texture!.Bytes = Png(50), "A3D-WRITE-TEX-HASH"),
            ((_, obj) => obj.Name = new string('x', 4 << 20), "A3D-WRITE-BUDGET 工程清单超过4MiB预算"),
        ];
        // Spoiling changes the archive records in place, so each case builds its own document and
        // scene. The name of 4 << 20 characters fills the 4 MiB manifest budget by itself, and the
        // other keys push it over.
        foreach (var (spoil, message) in cases)
        {
            var doc = EveryRecord();
            var scene = A3dService.ToArchive(doc, null);
            spoil(scene, scene.Objects[0]);
            var error = Assert.Throws<ArgumentException>(() => A3dArchiveWriter.WriteToBytes(scene, A3dService.MeshesOf(doc)));
            // Only the beginning is compared, so whatever follows the expected text is free to
            // vary.
            Assert.StartsWith(message, error.Message);
        }
    }

    private static ArchiveParts HoldingKeysOf(int version)
    {
        var parts = ArchiveParts.Of(Save(EveryRecord()));
        // Entries go by prefix: "tex_0" leaves "tex_pbr_0.png" alone, and "none" matches nothing
        // because a surface has no entry of its own. For version 10 nothing is removed.
        foreach (var (_, key, entry) in Additions.Where(addition => addition.Since > version))
        {
            parts.Set(key, null);
            parts.Drop(entry);
        }

        return parts;
    }
}
