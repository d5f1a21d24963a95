/*
 * Walks through whole working sessions in the real window: modelling, saving, ending the program
 * and reopening the project. MirroredUser repeats each input in a windowless twin, so objects
 * taken from its viewport, such as the box, are the expected result, while files and the restarted
 * program show what was really stored. The box stays usable for comparison after StartAgain has
 * replaced the twin. The helpers at the end pick an edge to work on and judge whether a texture
 * was painted.
 */
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;
using Velk.Platform.Imaging;

namespace Velk.Studio.Tests;

public class RealWindowJourneyTests
{
    [LinuxFact]
    public void AModelIsBuiltUnwrappedPaintedAndExportedAndOutlivesAKilledProcess()
    {
        using var user = new MirroredUser();
        var box = user.ModelABox();
        ChamferAnEdgeAndMarkASeam(user);
        user.Click("btn-save", "btn-uv", "workspace-save-apply", "uv-seam-hard", "uv-unwrap", "btn-object-panel", "uv-pack-run");
        user.Click("btn-paint", "workspace-save-apply");
        var onModel = user.PointOn(Vector3.Zero);
        user.Drag(onModel - new Vector2(40, 0), onModel + new Vector2(0, 30), onModel + new Vector2(40, 0));
        user.Click("btn-save", "btn-export", "export-ok");
        string export = user.WaitForFile("exports", "*.glb");
        // A kill leaves no chance to store anything, so what reopens below must come from the save
        // clicked before the export.
        user.Studio.Kill();

        var exported = Assert.Single(GlbReader.Read(File.ReadAllBytes(export))!.MeshNodes).Mesh![0];
        Assert.Equal(3 * box.CachedTriangleCount, exported.Indices.Length);
        AssertShowsAStroke(exported.Material!.BaseColorTexture!.Texture.Bytes);

        user.StartAgain();
        user.OpenNewestProject();
        user.Click("btn-render-checker4");
        var reopened = user.Viewport.Document!.Objects.Single(obj => obj.Name == box.Name);
        JourneySteps.AssertSameMesh(box.Poly!, reopened.Poly!);
        // The extruded box has 10 faces, and the chamfer accounts for the other two.
        Assert.Equal(12, reopened.Poly!.FaceCount);
        Assert.Equal(box.Seams.Snapshot().Order(), reopened.Seams.Snapshot().Order());
        // Clamping to the unit square changes only coordinates outside it, so equality means that
        // the packed UVs lie within.
        Assert.All(reopened.Poly.CornerUvs.ToArray(), uv => Assert.Equal(Vector2.Clamp(uv, Vector2.Zero, Vector2.One), uv));
        AssertShowsAStroke(reopened.Paint!.Bytes!);
        user.Studio.CloseAndAssertCleanRun();
    }

    [LinuxFact]
    public void AnExtrudedAndDraggedBoxIsSavedAndOpensAgainAfterARestart()
    {
        using var user = new MirroredUser();
        var box = user.ModelABox();
        var gizmo = user.PointOn(user.Viewport.SelectionCentroid());
        // Grabs 45 pixels above the selection's centre and pulls 80 pixels further up.
        user.Drag(gizmo + new Vector2(0, 45), gizmo + new Vector2(0, 125));
        var dragged = box.Poly!.Positions.ToArray();
        user.Click("korvane-undo");
        // Shows that the drag moved something, without which the comparison after the redo would
        // prove nothing.
        Assert.NotEqual(dragged, box.Poly.Positions.ToArray());
        user.RestOn("korvane-redo");
        user.Click("korvane-redo");
        Assert.Equal(dragged, box.Poly.Positions.ToArray());

        user.Click("btn-save");
        var saved = A3dArchiveReader.ReadFromFile(user.WaitForFile("projects", "*.a3d"));
        user.Studio.Kill();
        // The manifest's objects and the meshes share their order, so one index serves both.
        int index = saved.Manifest.Objects.FindIndex(obj => obj.Name == box.Name);
        JourneySteps.AssertSameMesh(box.Poly, saved.Polys[index]);

        user.StartAgain();
        user.OpenNewestProject();
        JourneySteps.AssertSameMesh(box.Poly, user.Viewport.Document!.Objects.Single(obj => obj.Name == box.Name).Poly!);
        user.Studio.CloseAndAssertCleanRun();
    }

    [LinuxFact]
    public void ClosingTheWindowOnUnsavedWorkAsksAndSavesIt()
    {
        using var user = new MirroredUser();
        var box = user.ModelABox();
        var gizmo = user.PointOn(user.Viewport.SelectionCentroid());
        user.Drag(gizmo + new Vector2(0, 45), gizmo + new Vector2(0, 125));
        user.Click("korvane-undo", "korvane-undo");
        user.RestOn("korvane-redo");
        user.Click("korvane-redo", "korvane-redo");
        // Six box faces plus four extrusion sides make 10; the two undo steps are the extrusion
        // and the drag, both redone.
        Assert.Equal((10, 2), (box.Poly!.FaceCount, user.Viewport.UndoDepthForTest));
        // Nothing was saved by hand, so the reopened project depends on Return answering the
        // closing question.
        user.Studio.CloseAndAssertCleanRun("Return");

        user.StartAgain();
        user.OpenNewestProject();
        JourneySteps.AssertSameMesh(box.Poly, user.Viewport.Document!.Objects.Single(obj => obj.Name == box.Name).Poly!);
        user.Studio.CloseAndAssertCleanRun();
    }

    private static void ChamferAnEdgeAndMarkASeam(MirroredUser user)
    {
        user.Click("btn-edge");
        user.ChooseFromPie(SelectNearestEdge(user), SelectionActions.IdChamfer);
        user.Click("param-card-apply", "sel-clear");
        // The edge is chosen afresh, because the chamfer has changed the mesh.
        user.ChooseFromPie(SelectNearestEdge(user), SelectionActions.IdSeam);
        Assert.Equal(1, user.Viewport.CurrentObject!.Seams.Count);
    }

    private static Vector2 SelectNearestEdge(MirroredUser user)
    {
        var (poly, eye) = (user.Viewport.CurrentPoly!, user.Viewport.ViewportCamera!.Node.Position);
        // Midpoints are compared in world space, where the camera's position is given, but PointOn
        // takes the winner in local space.
        var point = user.PointOn(poly.GetAllEdgeKeys()
            .Select(edge => (poly.Positions[EdgeKey.Min(edge)] + poly.Positions[EdgeKey.Max(edge)]) / 2)
            .MinBy(middle => Vector3.Distance(user.Viewport.ToWorldTrs(middle), eye)));
        user.Click(point);
        return point;
    }

    private static void AssertShowsAStroke(byte[] png)
    {
        // Takes the commonest colour as unpainted. If it covers 97,000 of 100,000 pixels, 3,000
        // count as painted, within 200 to 25,000; a blank texture gives 0 and fails.
        var pixels = ImageCodec.Decode(png)!.Pixels;
        int painted = pixels.Length - pixels.CountBy(pixel => pixel).Max(color => color.Value);
        Assert.InRange(painted, 200, pixels.Length / 4);
    }
}
