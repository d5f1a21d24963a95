/*
 * Models a box in the real window with little but the mouse, then checks the saved file and the
 * reopened project. The display, the program and the user are created separately here, so the test
 * can read the program's output and data folder directly. The box comes from the user's viewport
 * and serves as the expected mesh.
 */
using Velk.App.UI;
using Velk.Core.Mesh.IO;

namespace Velk.Studio.Tests;

public class RealWindowModelingTests
{
    [LinuxFact]
    public void AMouseAloneModelsABoxUndoesRedoesSavesAndReopensIt()
    {
        using var display = new VirtualDisplay();
        using var studio = new StudioProcess(display);
        using var user = new MirroredUser(display, studio);

        user.Click("obj-add");
        user.Click("add-box");
        user.Click("btn-face");
        var (viewport, box) = (user.Viewport, user.Viewport.CurrentObject!);
        var onFace = viewport.ScreenOfWorld(box.LocalToWorld(new Vector3(-0.2f, -0.2f, -0.4f)));
        user.Click(onFace);

        // Turns a sector index into a direction; the slide then passes points 90 and 150 pixels
        // out from the press.
        var towardExtrude = PieSectorHit.DirOfDeg(PieSectorHit.SectorCenterDeg(3, PieActions.MaxSectors));
        user.HoldAndSlide(onFace, onFace + towardExtrude * 90, onFace + towardExtrude * 150);
        user.Type("30");
        user.Click("param-card-apply");

        var gizmo = viewport.ScreenOfWorld(viewport.ToWorldTrs(viewport.SelectionCentroid()));
        user.Drag(gizmo + new Vector2(0, 45), gizmo + new Vector2(0, 125));
        user.Click("korvane-undo");
        user.Click("korvane-undo");
        user.Click("korvane-redo");
        user.Click("korvane-redo");
        user.Click("btn-save");

        string file = Path.Combine(studio.PersistentFolder, "projects", "未命名工程.a3d");
        studio.WaitUntil(() => File.Exists(file), "the saved project");
        // The box was added last, so its mesh is the last one in the file.
        var saved = A3dArchiveReader.ReadFromFile(file).Polys[^1];
        Assert.Equal((10, 2), (saved.FaceCount, viewport.UndoDepthForTest));
        Assert.Equal(box.Poly!.Positions.ToArray(), saved.Positions.ToArray(), (a, b) => Vector3.Distance(a, b) < 0.02f);
        Assert.DoesNotContain(studio.Output, line => line.Contains("Exception"));

        user.Restart();
        user.Click("btn-open");
        user.Click("openconfirm-ok");
        user.Click("open-ok");
        // The wait is itself the check on reopening: it throws if no single line holds both texts.
        studio.WaitUntil(() => studio.Output.Any(line => line.Contains(box.Name) && line.Contains("/20t")), "the reopened box");
    }
}
