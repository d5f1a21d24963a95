/*
 * Finds screen points on meshes, drives gizmo arms and the parameter card, and cleans up after
 * fixtures for the step iterators. Most actions pass through Then, so they take effect only when
 * the returned enumerator is run: calling Undo or TypeInCard without yielding the result does
 * nothing. Picking goes from a screen point through a camera ray to PickingSystem, and ScanPick
 * repeats that over a grid until a pick is accepted.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Platform;

namespace Velk.App.EditorTools;

// What the modeling steps share.
public sealed partial class PlayModeSmoke
{
    /// <summary>
    /// In pixels. At 1920x1080 the scan visits x 200 to 1680 and y 200 to 840, which is 38 by 17
    /// points. A screen of 400 px or less on either axis yields no points at all.
    /// </summary>
    private const int ScanMargin = 200;
    private const int ScanStep = 40;

    // Where a drag takes hold of a gizmo arm, and where it lets go: 60 px along a scale arm double the size.
    private const float ArmGripPx = 40;
    private const float ArmReleasePx = 100;
    private const float ArmFarReleasePx = 110;

    // The middle of a quad lies on the seam between its two triangles.
    private static readonly Vector2 OffDiagonal = new(7, 2);

    private static ParamCard Card => Viewport.ParamCard;
    private static int UndoDepth => Viewport.UndoDepthForTest;

    private static EditablePoly AddCube(string name) => AddFixture(name, UnitCube()).Poly!;

    /// <summary>
    /// First throws when no object holds this mesh, so call it while the fixture is still in the
    /// document.
    /// </summary>
    private static void RemoveFixture(EditablePoly poly) => Doc.Remove(Doc.Objects.First(obj => obj.Poly == poly));

    private static string? RunAction(string actionId) => SelectionActions.Execute(Viewport, actionId);

    private static bool CardIsOpenAs(string operation) => Viewport.ParamCardIsOpen && Viewport.ParamCardOpForTest == operation;

    private static bool Within(Vector3 a, Vector3 b, float distance) => Vector3.Distance(a, b) < distance;

    private static List<MenuItemDef> RingFor(EditablePoly poly) =>
        PieActions.BuildSubObject(Viewport.Selection.ActiveLevel, Viewport.Selection, poly, Viewport.CurrentTransformCommand);

    private static bool Offers(IEnumerable<MenuItemDef> items, string actionId) =>
        items.Any(item => item.Id == actionId && item.Enabled);

    private static IEnumerator DragArm(Vector3 center, Vector3 axis, float toPx = ArmReleasePx, Action? whileHeld = null)
    {
        // With the centre at (400, 300) and a direction of (1, 0), the default drag runs from
        // (440, 300) to (500, 300). Both points are worked out at the call, before the drag itself
        // is enumerated.
        Vector2 origin = ScreenOf(center), direction = DirScreen(center, axis);
        return Drag(origin + ArmGripPx * direction, origin + toPx * direction, whileHeld);
    }

    private static IEnumerator TypeInCard(string text) => Then(() => Card.SetFieldTextForTest(0, text));

    private static IEnumerator Undo() => Then(() => Viewport.Undo());

    /// <summary>Does it and lets a frame pass.</summary>
    private static IEnumerator Then(Action action)
    {
        action();
        yield return null;
    }

    private static IEnumerator OpenPropertiesTab()
    {
        Find<ObjectPanelController>()?.PieOpenPanel();
        yield return Frames(2);
        yield return Press("inspector-properties-tab", frames: 2);
    }

    /// <summary>The first vertex, edge or face that a coarse grid over the screen finds, from the bottom left.</summary>
    private static ScanHit ScanPick(EditablePoly poly, SubObjectLevel level, Func<ScanHit, bool>? accept = null)
    {
        // Rows go up from the lowest one and each is walked left to right, so the first accepted
        // point wins.
        for (int y = ScanMargin; y < ScreenSize.Y - ScanMargin; y += ScanStep)
        {
            for (int x = ScanMargin; x < ScreenSize.X - ScanMargin; x += ScanStep)
            {
                PickResult pick = PickAt(poly, new Vector2(x, y), level, ignoreBackface: true);
                var hit = new ScanHit(pick.Index, new Vector2(x, y));
                // With no accept filter the call gives null, which is not false, so any valid pick
                // is taken.
                if (pick.IsValid && accept?.Invoke(hit) != false)
                    return hit;
            }
        }

        // The id -1 makes Found false; 0 is a real index and counts as found.
        return new ScanHit(-1, Vector2.Zero);
    }

    private static PickResult PickAt(EditablePoly poly, Vector2 point, SubObjectLevel level, bool ignoreBackface)
    {
        Ray ray = ViewCamera.ScreenPointToRay(point);
        return PickingSystem.Pick(poly, ray.Origin, ray.Direction, ViewCamera, level, ignoreBackface);
    }

    private static void RestoreCurrent(SceneObject? previous, SceneObject fixture)
    {
        // The earlier object becomes current before the fixture goes. With no earlier object, only
        // the removal happens.
        if (previous is not null)
            Doc.SetCurrent(previous);
        Doc.Remove(fixture);
    }

    /// <summary>
    /// Id is a long because it carries packed edge keys as well as face and vertex indices; callers
    /// cast it to int for a face.
    /// </summary>
    private readonly record struct ScanHit(long Id, Vector2 Point)
    {
        public bool Found => Id >= 0;
    }
}
