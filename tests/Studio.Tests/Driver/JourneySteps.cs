using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;

namespace Velk.Studio.Tests;

/// <summary>The steps that journeys through the real window are made of.</summary>
internal static class JourneySteps
{
    /// <summary>Adds a box and extrudes its front face by 30.</summary>
    public static SceneObject ModelABox(this MirroredUser user)
    {
        user.Click("obj-add", "add-box", "btn-face");
        var onFace = user.PointOn(new Vector3(-0.2f, -0.2f, -0.4f));
        user.Click(onFace);
        user.ChooseFromPie(onFace, SelectionActions.IdExtrude);
        user.Type("30");
        user.Click("param-card-apply");
        return user.Viewport.CurrentObject!;
    }

    /// <summary>Where a point in the current object's own space is on the screen.</summary>
    public static Vector2 PointOn(this MirroredUser user, Vector3 local) =>
        user.Viewport.ScreenOfWorld(user.Viewport.ToWorldTrs(local));

    /// <summary>Of an item with variants, takes the first.</summary>
    public static void ChooseFromPie(this MirroredUser user, Vector2 at, string itemId)
    {
        user.Hold(at);
        var pie = user.Viewport.PieMenuForTest;
        int sector = Enumerable.Range(0, pie.SectorCountForTest).Single(index => pie.ItemForTest(index)!.Id == itemId);
        var direction = PieSectorHit.DirOfDeg(PieSectorHit.SectorCenterDeg(sector, pie.SectorCountForTest));
        user.SlideTo(pie.CenterScreenForTest + direction * (RadialPieMenu.RIn + RadialPieMenu.ROut) / 2);
        if (pie.SubRingActive)
            user.SlideTo(pie.CenterScreenForTest + direction * (RadialPieMenu.RIn2 + RadialPieMenu.ROut2) / 2);
        user.LetGo();
    }

    /// <summary>In a freshly started program, whose default model counts as unsaved.</summary>
    public static void OpenNewestProject(this MirroredUser user) => user.Click("btn-open", "openconfirm-ok", "open-ok");

    /// <summary>The one file that the real program has written in a folder.</summary>
    public static string WaitForFile(this MirroredUser user, string folder, string pattern)
    {
        string path = Path.Combine(user.Studio.PersistentFolder, folder);
        user.Studio.WaitUntil(() => Directory.Exists(path) && Directory.EnumerateFiles(path, pattern).Any(), pattern);
        return Assert.Single(Directory.GetFiles(path, pattern));
    }

    /// <summary>What the real program stored must be what the twin made of the same input.</summary>
    public static void AssertSameMesh(EditablePoly expected, EditablePoly actual)
    {
        Assert.Equal(expected.CornerVertices, actual.CornerVertices);
        Assert.Equal(expected.Positions.ToArray(), actual.Positions.ToArray(), (a, b) => Vector3.Distance(a, b) < 1e-3f);
        Assert.Equal(
            expected.CornerUvs.ToArray(), actual.CornerUvs.ToArray(), (a, b) => a.Equals(b) || Vector2.Distance(a, b) < 1e-3f);
    }
}
