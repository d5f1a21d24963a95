/*
 * Tests how A3dService compares a document with a captured baseline, and how an archive replaces a
 * document's content. Documents come from the EveryRecord sample, or a strip mesh where the face
 * count matters, and pass through Save and Open or through ToArchive and ApplyArchive. IsDirty and
 * LoadGeneration then show whether a document was touched.
 */
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Subdivide;
using static Velk.App.Scene.Tests.Samples;

namespace Velk.App.Scene.Tests;

public class A3dServiceTests
{
    [Fact]
    public void EveryKindOfEditMakesTheProjectDirty()
    {
        Action<SceneDocument, SceneObject>[] edits =
        [
            (doc, obj) => doc.Rename(obj, "x"),
            (doc, obj) => doc.SetVisible(obj, false),
            (doc, _) => doc.SetCurrent(doc.Objects[1]),
            (doc, _) => doc.Remove(doc.Objects[1]),
            (doc, _) => doc.ReferenceImage!.Position[1]++,
            (doc, _) => doc.ClearAnimations(),
            (_, obj) => obj.ScaleZ++,
            (_, obj) => obj.Poly!.FlipFace(0),
            (_, obj) => obj.MarkUvDirty(),
            (_, obj) => obj.Seams.Restore([1, 2]),
            (_, obj) => obj.Seams.Add(0, 1),
            (_, obj) => obj.Subdiv!.SetSettings(SubdivSettings.On(1)),
            (_, obj) => obj.Primitive = null,
            (_, obj) => obj.SetMaterialSettings(obj.Paint!.Surface, obj.Paint.Emission, 2),
            (_, obj) => obj.MarkUnflushedEdit(),
        ];
        Assert.All(edits, edit =>
        {
            // A fresh document and baseline for each edit, so that one edit's change cannot stand
            // in for another's.
            var doc = EveryRecord();
            var baseline = A3dService.CaptureBaseline(doc);
            // Marking for render and clearing the second object's seams must not count as changes,
            // so the edit alone has to turn the answer.
            doc.Current!.MarkRenderDirty();
            doc.Objects[1].Seams.Clear();
            Assert.False(A3dService.IsDirty(doc, baseline));
            edit(doc, doc.Current);
            Assert.True(A3dService.IsDirty(doc, baseline));
        });
    }

    [Fact]
    public void InvalidRecordsAreRefusedBeforeTheDocumentChanges()
    {
        // The first GUID is well formed but written in braces, so the form of the text matters as
        // well as its value.
        Action<ArchiveObject>[] spoils =
        [
            record => record.Guid = $"{{{new Guid($"{1:x32}")}}}",
            record => record.Guid = Guid.Empty.ToString("N"),
            record => record.Scale = null!,
            record => record.Primitive = new ArchivePrimitive { Size = [1] },
            record => (record.Texture, record.Surface) =
                (A3dTextureFormat.CreatePng(Png(1)), new ArchiveSurface { AlphaMode = 3 }),
        ];
        Assert.All(spoils, spoil =>
        {
            var doc = EveryRecord();
            var baseline = A3dService.CaptureBaseline(doc);
            var scene = A3dService.ToArchive(doc, null);
            // The second record is spoiled while the first stays valid: applying records one by
            // one would already have changed the document when the error is met.
            spoil(scene.Objects[1]);
            Assert.Throws<ArgumentException>(() => A3dService.ApplyArchive(scene, A3dService.MeshesOf(doc), doc));
            Assert.Equal((false, 0), (A3dService.IsDirty(doc, baseline), doc.LoadGeneration));
        });
    }

    [Fact]
    public void OpeningReplacesEverythingAndEndsWithTheFinishedCurrentObject()
    {
        var source = EveryRecord();
        source.Remove(source.Objects[1]);
        source.SetVisible(source.Current!, false);
        source.SetReferenceImage(null);
        source.ClearAnimations();
        var doc = EveryRecord();
        (bool? Visible, bool? Painted) lastSeen = default;
        // Each event overwrites the last, so this ends with what listeners saw at the final one:
        // the object must by then be hidden and painted.
        doc.ObjectsChanged += obj => lastSeen = (obj?.IsVisible, obj?.HasPaint);

        Open(Save(source), doc);
        Assert.Equal((false, true), lastSeen);
        Assert.Equal(("[机器人]", null, 0, 1), (doc.Names(), doc.ReferenceImage, doc.Animations.Count, doc.LoadGeneration));
    }

    /// <summary>
    /// Each level makes four quads of one, so level 4 turns 3125 quads into 3125 × 256 = 800,000.
    /// One quad more gives 800,256, which is over the budget, and level 3 with 200,064 is taken.
    /// </summary>
    [Theory]
    [InlineData(3125, 4)]
    [InlineData(3126, 3)]
    public void StoredSubdivisionIsLoweredToTheLargestBudget(int quads, int level)
    {
        var doc = new SceneDocument();
        doc.AddMesh(Strip(quads)).Subdiv!.SetSettings(SubdivSettings.On(4));
        Assert.Equal(SubdivSettings.On(level), Open(Save(doc)).Current!.Subdiv!.Settings);
    }
}
