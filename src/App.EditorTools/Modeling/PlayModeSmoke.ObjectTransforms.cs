/*
 * Drives the viewport's gizmo with simulated drags and reports one step each for moving, scaling
 * and rotating a whole object. RunObjectTrsSteps adds a unit cube, clears the selection and runs
 * the three checks in turn on that same cube. Each check sets its own command, drags, reads the
 * result and undoes it, so that the next one starts from an untouched transform. The rotation also
 * needs a ring that looks wide enough on screen, which the helpers at the top work out from the
 * camera.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;

namespace Velk.App.EditorTools;

// The gizmo at object level, where it changes the transform and leaves the mesh alone.
public sealed partial class PlayModeSmoke
{
    private const float AxisRingPx = 64;

    /// <summary>
    /// At the point's depth the view is 2·tan(fov/2)·depth world units high, shared among its
    /// pixels. With 90 degrees, a depth of 5 and 1000 pixels, one pixel covers 0.01 units.
    /// </summary>
    private static float PxToWorldAt(Vector3 point)
    {
        float depth = Math.Abs(Vector3.Dot(ViewCamera.Forward, ViewCamera.Position - point));
        return MathF.Tan(float.DegreesToRadians(ViewCamera.FieldOfView) / 2) * 2 * depth / Math.Max(1, ViewCamera.PixelHeight);
    }

    private static Vector2 RingScreenPoint(Vector3 center, Vector3 axis, float radius, float angleDeg)
    {
        // The helper axis switches to X when the ring's axis is nearly Y, because crossing
        // parallel vectors gives zero, which Normalize turns into NaN.
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, Math.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var (sin, cos) = MathF.SinCos(float.DegreesToRadians(angleDeg));
        return ScreenOf(center + (u * cos + Vector3.Cross(axis, u) * sin) * radius);
    }

    /// <summary>A point on the ring that is seen most nearly face-on, and how close that ring comes to its centre.</summary>
    private static (Vector2 Point, float Extent) RoundestRing(Vector3 center)
    {
        float radius = PxToWorldAt(center) * AxisRingPx;
        // The nearest of four points a quarter turn apart measures the ring: seen edge-on it
        // collapses to a line and cannot keep all four far from the centre.
        float ExtentOf(Vector3 axis) =>
            Enumerable.Range(0, 4).Min(quarter =>
                Vector2.Distance(RingScreenPoint(center, axis, radius, 90 * quarter), ScreenOf(center)));
        Vector3 best = ((Vector3[])[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ]).MaxBy(ExtentOf);
        return (RingScreenPoint(center, best, radius, 0), ExtentOf(best));
    }

    private IEnumerator RunObjectTrsSteps()
    {
        SceneObject box = AddFixture("TrsBox", UnitCube());
        yield return null;
        SelectNothing();
        yield return MoveObject(box);
        yield return ScaleObject(box);
        yield return RotateObject(box);
        Viewport.SetTransformCommand(TransformCommandKind.Move);
        Doc.Remove(box);
    }

    private IEnumerator MoveObject(SceneObject box)
    {
        Viewport.SetTransformCommand(TransformCommandKind.Move);
        Vector3[] vertices = box.Poly!.Positions.ToArray();
        yield return DragArm(Vector3.Zero, Vector3.UnitX, ArmFarReleasePx);
        yield return null;
        // Kept before the undo, which must bring the property back to 0.
        float x = box.PositionX;
        bool follows = RendererOf(box) is { } renderer && Near(renderer.Node.LocalPosition.X, x, 1e-3f);
        bool meshUntouched = box.Poly.Positions.SequenceEqual(vertices);
        yield return Undo();
        Step(
            Math.Abs(x) > 1e-3f && follows && meshUntouched && Near(box.PositionX, 0, 1e-6f),
            $"S38 对象移动（TRS Δx={x:0.###} + 渲染GO跟随={follows} + 顶点未动 + 撤销还原）");
    }

    private IEnumerator ScaleObject(SceneObject box)
    {
        Viewport.SetTransformCommand(TransformCommandKind.Scale);
        yield return DragArm(Vector3.Zero, Vector3.UnitX);
        Vector3 scale = box.ScaleVector;
        yield return Undo();
        Step(
            Near(scale.X, 2, 0.25f) && Near(scale.Y, 1, 1e-4f) && Within(box.ScaleVector, Vector3.One, 1e-4f),
            $"S39 对象缩放（轴向柄 factor≈2：ScaleX={scale.X:0.###} ScaleY={scale.Y:0.###} 未被误改 + 撤销还原）");
    }

    private IEnumerator RotateObject(SceneObject box)
    {
        Viewport.SetTransformCommand(TransformCommandKind.Rotate);
        var (grip, extent) = RoundestRing(Vector3.Zero);
        Verdict verdict = new Verdict($"S40 对象旋转（轴向环→TRS 欧拉 + 撤销还原）extent={extent:0.#}")
            .Require(extent > TransformGizmoHit.MinRingExtentPx);
        // A ring that is too narrow has already failed the verdict, so the drag is skipped and the
        // step is still reported.
        if (verdict.Ok)
        {
            Vector2 center = ScreenOf(Vector3.Zero);
            // The drag ends at the grip turned 60 degrees about the centre, the same distance out
            // on screen.
            yield return Drag(grip, Vector2.Transform(grip, Matrix3x2.CreateRotation(float.DegreesToRadians(60), center)));
            verdict.Require(box.RotEulerVector.Length() > 1e-3f
                && PickAt(box.Poly!, center, SubObjectLevel.Face, ignoreBackface: false).IsValid);
            yield return Undo();
            // Absolute values are summed so that angles of opposite sign, such as 30 and -30,
            // cannot cancel out.
            verdict.Require(Vector3.Sum(Vector3.Abs(box.RotEulerVector)) < 1e-4f);
        }

        Step(verdict);
    }
}
