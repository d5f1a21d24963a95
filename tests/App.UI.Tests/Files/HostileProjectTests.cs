/*
 * Puts one oddity at a time into a box, writes it as a project and opens that in a running studio,
 * which has to get through three workspaces and a second opening without logging an error. The
 * table maps names to edits; the theory receives only the name and looks the edit up again.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.UI.Tests;

/// <summary>Projects that the format accepts although no tool of ours would make them.</summary>
public class HostileProjectTests
{
    private static readonly Dictionary<string, Action<SceneObject>> Oddities = new()
    {
        ["position"] = obj => obj.PositionX = float.NaN,
        ["scale"] = obj => obj.ScaleY = float.PositiveInfinity,
        ["vertex"] = obj => obj.Poly!.SetPosition(0, new Vector3(-3e38f, 3e38f, float.Epsilon)),
        ["seams"] = obj => obj.Seams.Restore([-1, long.MinValue, long.MaxValue, EdgeKey.Pack(5, 1 << 30)]),
        ["loop"] = obj => obj.Poly!.AddFace([0, 0, 0, 1, 0, 1], 1, [.. Enumerable.Repeat(new Vector2(-1e30f), 6)]),
        ["empty"] = obj => obj.Poly = new EditablePoly(),
        ["name"] = obj => obj.Name = "\0\n\ud800" + new string('长', 20_000),
        ["primitive"] = obj => obj.Primitive = new() { Kind = PrimitiveKind.Sphere, Segments = int.MaxValue, Radius = float.NaN },
        ["texture"] = obj => obj.SetPaintPng(ImageCodec.EncodePng(new PixelImage(4, 4))[..40]),
        ["crowded edge"] = obj =>
        {
            // All these faces use the same three vertices, so each of their edges has 20,000 faces
            // or more, while i % 5 gives the third corner five different UVs.
            for (int i = 0; i < 20_000; i++)
                obj.Poly!.AddFace([0, 1, 2], 1, [new(0, 0), new(1, 0), new(i % 5, 1)]);
        },
    };

    public static TheoryData<string> OddityNames => [.. Oddities.Keys];

    [Theory]
    [MemberData(nameof(OddityNames))]
    public void AnOddProjectOpensShowsInEveryWorkspaceAndSavesAgain(string oddity)
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        var doc = new SceneDocument();
        Oddities[oddity](doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One))));
        string path = Path.Combine(rig.Host.Folders.Temp, "odd.a3d");
        A3dService.Save(doc, path, null);

        Assert.True(project.OpenFromPathForTest(path));
        // Settle runs the workspace chosen in the round before; the last one gets its frames from
        // StepSeconds. Confirm and Cancel follow every request, so no pending question blocks the
        // next.
        foreach (var workspace in new[] { StudioWorkspace.Uv, StudioWorkspace.Paint, StudioWorkspace.Model })
        {
            rig.Settle();
            project.RequestWorkspace(workspace);
            project.ConfirmWorkspaceSwitch();
            project.CancelWorkspaceSwitch();
        }
        rig.Test.StepSeconds(0.5);

        Assert.True(project.OpenFromPathForTest(path));
        // NaN or infinite coordinates in the object must not spread to the camera.
        Assert.True(rig.Find<Camera>().Node.LocalPosition.IsFinite());
        Assert.Empty(rig.Test.Errors);
    }
}
