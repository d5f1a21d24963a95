/*
 * Checks two object taps that cannot be answered in the frame they arrive, one for want of a pick
 * tree and one for want of an alpha PNG. Each check hides the robot but keeps it current, so a
 * change of the current object is the sign that the tap was answered. The click is made inside a
 * hold on the work, FramesGoOn then steps 30 frames in which the tap must stay waiting, and the
 * answer is awaited only after the hold is disposed.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

// An object tap whose answer needs work made aside: frames go on while it is held, and the tap is answered once it is done.
public partial class UserWaitTests
{
    // Above what a frame walks for a tap: 2·256·255 triangles.
    private const int SphereSegments = 256;

    private static (string Road, Action Check)[] PickRows =>
    [
        ("the first object tap on a large mesh holds no frame for its pick tree and is answered once it is built",
            TapOnALargeMesh),
        ("an object tap on a part whose alpha PNG is being made waits for it off the frame and is answered once it is made",
            TapOnAPartWhosePngIsMade),
    ];

    private static void TapOnALargeMesh()
    {
        using var rig = StudioRig.WithRobot();
        var viewport = rig.Find<SceneViewport>();
        SceneObject robot = rig.Doc.Current!;
        SceneObject sphere = rig.Doc.AddMesh(Spheres.Imported(SphereSegments, SphereSegments), "大球");
        rig.Test.StepUntil(() => rig.Find<SceneModelBinder>().LandingCount == 0);
        robot.IsVisible = false;
        rig.Doc.SetCurrent(robot);
        viewport.Selection.SetLevel(SubObjectLevel.Object);

        // Taken before picking is switched on, so that a tree build started by the switch or by
        // the click is held alike.
        using (PickingSystem.HoldBuildsForTest())
        {
            viewport.ObjectSurfacePickingEnabled = true;
            rig.Test.Click(viewport.ScreenOfWorld(sphere.PositionVector));
            FramesGoOn(rig, () => viewport.ObjectTapWaitingForTest && rig.Doc.Current == robot);
        }

        rig.Test.StepUntil(() => rig.Doc.Current == sphere);
        Assert.False(viewport.ObjectTapWaitingForTest);
        Assert.Empty(rig.Test.Errors);
    }

    private static void TapOnAPartWhosePngIsMade()
    {
        using var rig = StudioRig.WithRobot();
        var viewport = rig.Find<SceneViewport>();
        SceneObject robot = rig.Doc.Current!;
        using (AsideWork.Hold(Held))
        {
            ArchiveTexture png = ImportHeld(rig);
            SceneObject part = rig.Doc.Current!;
            // The same texture goes back on with an alpha mask, so whether the tap hits depends on
            // pixels whose PNG is still held.
            part.RestorePaint(png, surface: new ArchiveSurface { AlphaMode = ArchiveSurface.AlphaMask });
            robot.IsVisible = false;
            rig.Doc.SetCurrent(robot);
            viewport.Selection.SetLevel(SubObjectLevel.Object);
            viewport.ObjectSurfacePickingEnabled = true;
            rig.Test.Step();
            rig.Test.Click(viewport.ScreenOfWorld(part.LocalToWorld(new Vector3(0.25f, 0.25f, 0))));
            FramesGoOn(rig, () => viewport.ObjectTapWaitingForTest && rig.Doc.Current == robot && !png.IsMade);
        }

        rig.Test.StepUntil(() => rig.Doc.Current != robot);
        // The wait above ends on any change of the current object; the name shows that the
        // imported part was the one picked.
        Assert.Equal("held", rig.Doc.Current!.Name);
        Assert.Empty(rig.Test.Errors);
    }
}
