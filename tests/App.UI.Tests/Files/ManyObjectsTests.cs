/*
 * Opens a project of thousands of objects twice and bounds the work by counters instead of by
 * time. Triangles builds the scene, A3dService.Save puts it in a file, and each round opens that
 * file, steps frames until the objects and rows are in place, then compares the list, the counters
 * and the bound nodes with the document.
 */
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class ManyObjectsTests
{
    private const int Count = 3000;

    /// <summary>One triangle for each object, in a row, every third hidden.</summary>
    internal static SceneDocument Triangles(int count)
    {
        var doc = new SceneDocument();
        for (int i = 0; i < count; i++)
        {
            var poly = new EditablePoly();
            poly.AddVertices([new(i, 0, 0), new(i + 1, 0, 0), new(i, 1, 0)]);
            poly.AddFace([0, 1, 2], 1, [new(0, 0), new(1, 0), new(0, 1)]);
            var obj = doc.AddMesh(poly, $"三角{i}");
            if (i % 3 == 0)
                doc.SetVisible(obj, false);
        }
        return doc;
    }

    [Fact]
    public void OpeningThousandsOfObjectsVisitsEachAFewTimes()
    {
        using var rig = StudioRig.WithRobot();
        var (project, binder, panel) = (rig.Find<ProjectIOController>(), rig.Find<SceneModelBinder>(), rig.Find<ObjectPanelController>());
        string path = Path.Combine(rig.Host.Folders.Temp, "many.a3d");
        A3dService.Save(Triangles(Count), path, null);

        // Round 1 opens over the robot scene, round 2 over the 3,000 objects that round 1 left,
        // from the file it saved again.
        foreach (int round in (int[])[1, 2])
        {
            var (synced, visited) = (binder.SyncedObjectsForTest, panel.RowsVisitedForTest);
            Assert.True(project.OpenFromPathForTest(path));
            // The objects and their rows arrive a share a frame.
            rig.Test.StepUntil(() => binder.LandingCount == 0 && rig["obj-list"].Children.Count == Count);
            // The counters run on between rounds, so only the growth counts: 3,000 to 12,000 syncs
            // pass, whereas one pass over the list for each object would make 9,000,000.
            Assert.InRange(binder.SyncedObjectsForTest - synced, Count, 4 * Count);
            Assert.InRange(panel.RowsVisitedForTest - visited, 0, 4 * Count);

            var objects = rig.Doc.Objects;
            Assert.Equal(($"({Count})", Count), (rig.TextOf("obj-count"), rig["obj-list"].Children.Count));
            Assert.Equal(
                [.. objects.Select(obj => (obj.Name, obj.IsVisible))],
                [.. rig["obj-list"].Children.Select(row => (row.Get<Label>("obj-name").Text, !row.HasClass("obj-row--hidden")))]);
            Assert.Single(rig.Root.FindAll("obj-row--current"), rig[$"obj-row-{rig.Doc.Current!.Guid:N}"]);
            Assert.All(objects, obj => Assert.Equal(obj.IsVisible, binder.TryGetBound(obj, out var node) && node.Active));
            Assert.True(project.SaveToPathForTest(path), $"round {round}");
        }
    }
}
