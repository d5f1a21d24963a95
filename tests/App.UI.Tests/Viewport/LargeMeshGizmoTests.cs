using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Platform.Input;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class LargeMeshGizmoTests
{
    /// <summary>
    /// An imported sphere of a million triangles, framed as an import frames it: a press anywhere along the Y arm, from where
    /// the centre's own reach ends out to the tip, grabs the arm, and the drag moves or scales the sphere along Y. The size of
    /// the mesh plays no part: the press is judged on the gizmo alone, before any pick.
    /// </summary>
    [Fact]
    public void EveryPointOfTheYArmOfAMillionTriangleSphereGrabsIt()
    {
        using var rig = new ViewportRig();
        rig.Studio.Doc.Remove(rig.Object);
        var sphere = rig.Studio.Doc.AddMesh(Spheres.Imported(segments: 1000, rings: 501));
        Assert.Equal(1_000_000, sphere.Poly!.FaceCount);
        ModelImportService.FocusImported([sphere]);
        rig.Test.StepSeconds(1);

        foreach (var kind in (TransformCommandKind[])[TransformCommandKind.Move, TransformCommandKind.Scale])
        {
            rig.Viewport.SetTransformCommand(kind);
            float from = TransformGizmoHit.AxisHitPx + 1;
            for (float along = from; along <= GizmoGeometry.AxisLengthPx; along += 6)
            {
                sphere.SetTransform(Vector3.Zero, Vector3.Zero, Vector3.One);
                rig.Studio.Settle();
                var press = rig.Gizmo + new Vector2(0, along);
                rig.Test.Drag(press, press + new Vector2(0, 40));

                var (moved, scaled) = (sphere.PositionVector, sphere.ScaleVector);
                Assert.True(
                    kind == TransformCommandKind.Move ? moved.Y > 0.01f && moved.X == 0 && moved.Z == 0 : scaled.Y > 1.01f,
                    $"{kind} pressed {along} px up the Y arm: position {moved}, scale {scaled}");
            }
        }
    }
}
