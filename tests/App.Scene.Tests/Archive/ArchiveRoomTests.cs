/*
 * Checks that a document refuses whatever its project file could not hold, at the moment it would
 * enter and not at the next save. Two tests hold ArchiveBudget and MeasureArchive against the
 * bytes that the writer really produces. The others push a mesh, a manifest or textures over their
 * limit through each listed command or method, and compare the document before and after. The last
 * ones cover what must still be accepted, and paint that open editors have not yet flushed.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using static Velk.App.Scene.Tests.Samples;

namespace Velk.App.Scene.Tests;

/// <summary>Nothing enters a document that its project file could not hold.</summary>
public class ArchiveRoomTests
{
    // Just past the archive's vertex limit, with one triangle: small to build, and never savable.
    private static readonly Lazy<EditablePoly> Unsavable = new(() =>
    {
        // 4,000,001 vertices of 12 bytes take about 45.8 MiB, far below the 256 MiB for a mesh, so
        // only the vertex count is over its limit.
        var poly = new EditablePoly(A3dMeshFormat.MaxVertices + 1, 1, 3);
        poly.AddVertices(new Vector3[A3dMeshFormat.MaxVertices + 1]);
        poly.AddFace([0, 1, 2]);
        return poly;
    });

    // Two objects with this name hold more than the 4 MiB of a manifest.
    private static readonly string ManifestFiller = new('名', A3dArchiveFormat.MaxManifestBytes / 6 + 1);

    /// <summary>
    /// Ways for a new mesh to enter a document. Each gets the document and an object already in it,
    /// which these roads ignore.
    /// </summary>
    private static readonly (string Road, Action<SceneDocument, SceneObject> Run)[] MeshRoads =
    [
        ("import", (doc, _) => new SceneImportBatchCommand([new SceneObject { Name = "大", Poly = Unsavable.Value }]).Apply(doc)),
        ("add model", (doc, _) => new SceneAddModelCommand(Unsavable.Value, "大").Apply(doc)),
        ("add mesh", (doc, _) => doc.AddMesh(Unsavable.Value, "大")),
    ];

    /// <summary>
    /// Here the meshes are small and the names do the damage. Each road starts from an object that
    /// already bears the filler and would bring the document to two of them; rename puts both into
    /// one name.
    /// </summary>
    private static readonly (string Road, Action<SceneDocument, SceneObject> Run)[] ProjectRoads =
    [
        ("duplicate", (doc, obj) => doc.Duplicate(obj)),
        ("detach", (doc, obj) => new SceneDetachFacesCommand(doc, obj, [0]).Apply(doc)),
        ("import", (doc, _) => new SceneImportBatchCommand([new SceneObject { Name = ManifestFiller, Poly = Strip(1) }]).Apply(doc)),
        ("add mesh", (doc, _) => doc.AddMesh(Strip(1), ManifestFiller)),
        ("rename", (doc, obj) => doc.Rename(obj, ManifestFiller + ManifestFiller)),
    ];

    [Fact]
    public void TheBudgetMeasuresAMeshAsTheWriterEncodesIt()
    {
        // The strip of two quads has six vertices, hence six normals and UVs. The four meshes
        // cover an empty one, one without source attributes, one with both and one with normals
        // only, since each changes the encoded size.
        var withSource = Strip(2);
        withSource.PreserveSourceAttributes([.. Enumerable.Repeat(Vector3.UnitZ, 6)], [.. Enumerable.Repeat(Vector2.One, 6)]);
        var normalsOnly = Strip(2);
        normalsOnly.PreserveSourceAttributes([.. Enumerable.Repeat(Vector3.UnitZ, 6)], []);
        foreach (var poly in new[] { new EditablePoly(), Strip(3), withSource, normalsOnly })
            Assert.Equal(A3dMeshWriter.WriteToBytes(poly).LongLength, ArchiveBudget.MeshBytes(poly));

        // Budget and writer must also agree on what does not fit: the one says no, the other
        // throws.
        Assert.False(ArchiveBudget.MeshFits(Unsavable.Value));
        var writer = Assert.Throws<ArgumentException>(() => A3dMeshWriter.EncodedSize(Unsavable.Value));
        Assert.Equal("A3D-WRITE-BUDGET 网格超过存档预算", writer.Message);
    }

    [Fact]
    public void TheDocumentIsMeasuredAsTheWriterStoresIt()
    {
        var doc = EveryRecord();
        // Chosen to make the manifest text long: a control character, a quote and a surrogate pair
        // in the name, floats with many digits, and seam indices at the top of the int range.
        var extreme = doc.AddMesh(Strip(2), "\u0001\"名\ud83d\ude00", PrimitiveParams.Torus(-1.17549435E-38f, 3.4028235E+38f, 7, 9));
        extreme.SetTransform(new Vector3(-1.17549435E-38f), new Vector3(-3.4028235E+38f), new Vector3(float.NaN));
        extreme.Seams.Add(int.MaxValue - 1, int.MaxValue);
        var parts = ArchiveParts.Of(Save(doc));
        var load = doc.MeasureArchive();

        Assert.Equal(parts.Where(entry => entry.Name.StartsWith("mesh_")).Sum(entry => entry.Bytes.LongLength), load.MeshBytes);
        Assert.Equal(parts.Where(entry => entry.Name.StartsWith("tex_")).Sum(entry => entry.Bytes.LongLength), load.TextureBytes);
        // The bound adds a share for the document and one for each object, from its name, seam
        // count, paint and primitive.
        long bound = ArchiveBudget.ManifestBound(doc.ReferenceImage, doc.Animations) + doc.Objects.Sum(
            obj => ArchiveBudget.ManifestBound(obj.Name, obj.SeamsOrNull?.Count ?? 0, obj.HasPaint, obj.Primitive is not null));
        // The bound may never fall below the real size, or an unsavable project would get in. It
        // must also stay within four times that size, or projects that fit would be refused too
        // early.
        Assert.InRange(parts["manifest.json"].LongLength, bound / 4, bound);
    }

    [Fact]
    public void AMeshBeyondTheArchiveIsRefusedOnEveryRoadWithTheLimitsInWords()
    {
        foreach (var (road, run) in MeshRoads)
        {
            var doc = new SceneDocument();
            var existing = doc.AddMesh(Strip(3), "原有");
            string before = Describe(doc);

            var refusal = Assert.Throws<InvalidOperationException>(() => run(doc, existing));
            Assert.Equal(
                "工程存档容纳不下，已取消：「大」有 4,000,001 个顶点、1 个面、3 个面角（存档约 45.8 MiB）；"
                + "工程存档中每个网格最多 4,000,000 个顶点、4,000,000 个面、16,000,000 个面角，且不超过 256 MiB",
                refusal.Message);
            // Compared as a bool so that a failure names the road.
            Assert.True(before == Describe(doc), road);
            Assert.Same(existing, doc.Current);
        }
    }

    [Fact]
    public void AnObjectThatWouldOverfillTheProjectIsRefusedOnEveryRoad()
    {
        foreach (var (road, run) in ProjectRoads)
        {
            var doc = new SceneDocument();
            // Each filler character takes 3 bytes in UTF-8, so one name of 699,051 characters is
            // about 2 MiB and fits. Two come to 4,194,306 bytes, just over the limit of 4,194,304.
            var obj = doc.AddMesh(Strip(3), ManifestFiller);
            string before = Describe(doc);

            var refusal = Assert.Throws<InvalidOperationException>(() => run(doc, obj));
            Assert.StartsWith("工程存档容纳不下，已取消：工程对象清单（名称、变换和 UV 接缝）在存档中最多 4 MiB，这样做后将达到约", refusal.Message);
            Assert.True(before == Describe(doc), road);
        }
    }

    [Fact]
    public void DuplicatesCountTheirSharedTexturesAgainOnceForEachCopy()
    {
        var doc = new SceneDocument();
        var obj = doc.AddMesh(Strip(1), "贴图");
        // Only the header is a real PNG's; the rest is left zero, which is enough to give the
        // texture its size. Two copies of 300 MiB pass the 512 MiB limit, although each alone
        // fits.
        byte[] png = new byte[300 << 20];
        Png(1).AsSpan(0, A3dTextureFormat.MinPngHeaderBytes).CopyTo(png);
        obj.RestorePaint(A3dTextureFormat.CreatePng(png));

        var refusal = Assert.Throws<InvalidOperationException>(() => doc.Duplicate(obj));
        Assert.Equal("工程存档容纳不下，已取消：工程全部贴图在存档中最多 512 MiB，这样做后将达到约 600 MiB", refusal.Message);
        Assert.Single(doc.Objects);
    }

    [Fact]
    public void NewPaintThatWouldOverfillTheProjectIsRefusedAndUndoStillReturns()
    {
        var doc = new SceneDocument();
        var first = doc.AddMesh(Strip(1), "甲");
        var second = doc.AddMesh(Strip(1), "乙");
        byte[] png = new byte[300 << 20];
        Png(1).AsSpan(0, A3dTextureFormat.MinPngHeaderBytes).CopyTo(png);
        var large = ScenePaint.FromPng(png);
        var replaced = new ScenePaintBaseCommand(first, null, large);
        // The first paint fits and stays in place, so the second object's equally large one is
        // what passes the limit.
        replaced.Apply(doc);

        var refusal = Assert.Throws<InvalidOperationException>(() => new ScenePaintBaseCommand(second, null, large).Apply(doc));
        Assert.Equal("工程存档容纳不下，已取消：工程全部贴图在存档中最多 512 MiB，这样做后将达到约 600 MiB", refusal.Message);
        Assert.False(second.HasPaint);

        // Replacing the large paint by another as large does not grow the project.
        new ScenePaintBaseCommand(first, first.Paint, ScenePaint.FromPng(png)).Apply(doc);
        // Undo puts back the state before the first command, which is no paint, even though the
        // paint has been replaced since.
        replaced.Revert(doc);
        Assert.False(first.HasPaint);
    }

    [Fact]
    public void WhatFitsStillEntersAndSaves()
    {
        var doc = new SceneDocument();
        // 349,525 characters of 3 bytes are just under 1 MiB, so the copies made below still leave
        // room in the manifest.
        var obj = doc.AddMesh(Strip(3), new string('名', A3dArchiveFormat.MaxManifestBytes / 12));
        doc.Duplicate(obj);
        new SceneDetachFacesCommand(doc, obj, [0]).Apply(doc);
        new SceneImportBatchCommand([new SceneObject { Poly = Strip(1) }]).Apply(doc);
        Assert.True(doc.Rename(doc.Objects[^1], "导入的较长部件名"));

        // The original, its duplicate, the detached face and the import.
        Assert.Equal(4, doc.Objects.Count);
        Assert.NotEmpty(Save(doc));
    }

    /// <summary>
    /// Sums up what a refused command might have changed: the objects and their order, their meshes
    /// and the current object. Names are given by length, as the fillers are far too long to print.
    /// </summary>
    private static string Describe(SceneDocument doc) =>
        string.Join(
            '\n', doc.Objects.Select(obj => $"{obj.Guid} {obj.Name.Length} {obj.Poly?.Version} {obj.Poly?.FaceCount}"))
        + $"\ncurrent {doc.Current?.Guid}";

    // Paint on two open canvases counts twice, each until its editor lets go; a second editor does not silence the first.
    [Fact]
    public void EveryOpenEditorAnswersForItsOwnUnflushedPaint()
    {
        var doc = new SceneDocument();
        var (a, b) = (doc.AddMesh(Strip(1), "a"), doc.AddMesh(Strip(1), "b"));
        long stored = doc.MeasureArchive().TextureBytes;
        // An editor answers null for an object that it holds no paint for. With both open, 1000
        // and 20 are added to the stored bytes; disposing one takes away its own share alone.
        var first = doc.AnswerUnflushedPaint(obj => obj == a ? 1000 : null);
        var second = doc.AnswerUnflushedPaint(obj => obj == b ? 20 : null);
        Assert.Equal(stored + 1020, doc.MeasureArchive().TextureBytes);
        first.Dispose();
        Assert.Equal(stored + 20, doc.MeasureArchive().TextureBytes);
        second.Dispose();
        Assert.Equal(stored, doc.MeasureArchive().TextureBytes);
    }
}
