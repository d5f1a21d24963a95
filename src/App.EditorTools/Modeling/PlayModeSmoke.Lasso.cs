/*
 * Smoke steps for the lasso: first that a stroke given in screen pixels is drawn at the matching
 * panel point, then that one complete gesture selects vertices and switches the tool off. The
 * first drives the overlay directly, the second sends pointer events to the viewport.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.Core.Mesh;

namespace Velk.App.EditorTools;

public sealed partial class PlayModeSmoke
{
    private const float LassoReachPx = 160;

    private IEnumerator RunLassoFixSteps()
    {
        yield return DrawLassoStroke();
        yield return LassoOnce();
    }

    private IEnumerator DrawLassoStroke()
    {
        var overlay = Root.Find<LassoOverlayElement>("lasso-overlay");
        Verdict verdict = new Verdict("S47 套索笔迹坐标映射（屏幕 px→面板 dp，scale≠1 不错位）").Require(overlay is not null);
        if (overlay is not null)
        {
            // The outline is closed, so its first point is the last one drawn.
            Vector2 middle = ScreenSize / 2, panel = Root.Layout.Size;
            overlay.SetStroke([middle, Vector2.Zero]);
            yield return Frames(2);
            Vector2 drawn = overlay.LastPanelPointForTest;
            Vector2 expected = ScreenSpaceMap.ScreenToPanel(middle, ScreenSize.X, ScreenSize.Y, panel.X, panel.Y);
            overlay.ClearStroke();
            // The drawn X must also differ from the pixel X by more than 1. At a scale of 1 a
            // missing conversion would go unnoticed, so the step fails there.
            verdict.Note($" 绘制=({drawn.X:F2}, {drawn.Y:F2}) 期望=({expected.X:F0},{expected.Y:F0}) 面板={panel.X:F0}x{panel.Y:F0}")
                .Require(Near(drawn.X, expected.X, 0.5f) && Near(drawn.Y, expected.Y, 0.5f) && Math.Abs(drawn.X - middle.X) > 1);
        }

        Step(verdict);
    }

    private IEnumerator LassoOnce()
    {
        EditablePoly box = AddCube("LassoBox");
        yield return Frames(2);
        yield return Then(Viewport.ToggleLassoTool);
        bool before = Viewport.LassoToolActive;
        SelectionSet selection = Viewport.Selection;
        selection.SetLevel(SubObjectLevel.Vertex);

        Vector2 center = ScreenOf(Vector3.Zero);
        // Draws a square of 320 pixels around the projected origin, from (-160, -160) through
        // three corners, and releases at (-155, -155), close to the start.
        Viewport.ProcessPointerDown(center - new Vector2(LassoReachPx));
        foreach (Vector2 corner in (Vector2[])[new(1, -1), new(1, 1), new(-1, 1)])
            Viewport.ProcessPointerMove(center + corner * LassoReachPx);
        yield return ReleaseAt(center - new Vector2(LassoReachPx - 5));

        bool after = Viewport.LassoToolActive;
        // Restates the condition for showing the gizmo from selection and tool state; it does not
        // look at the gizmo itself.
        bool gizmoShows = selection is { ActiveLevel: not SubObjectLevel.Object, HasSelection: true } && !after;
        Step(
            before && gizmoShows,
            $"S48 套索一次性手势（松手自动退出→选择集保留+Gizmo 可显） 套索态 {before}→{after} 选中={selection.Count} Gizmo条件={gizmoShows}");
        selection.Clear();
        RemoveFixture(box);
    }
}
