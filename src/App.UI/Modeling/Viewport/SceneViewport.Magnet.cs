/*
 * Lets a press on an already selected vertex drag it over the current mesh, with a Magnet record
 * holding the gesture's state. Each move looks for another vertex near the pointer and previews
 * the dragged one there, or at the pointer's own offset if none is in reach. Release undoes the
 * preview and then runs a weld, a plain move or, for a press without a drag, a pick.
 */
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;

namespace Velk.App.UI;

// The weld tool: a selected vertex is dragged onto another and merges with it.
public sealed partial class SceneViewport
{
    private const float MagnetReachPx = 20;
    /// <summary>
    /// A squared length: a move of up to 0.000001 units leaves no step in the history.
    /// </summary>
    private const float MinMagnetMoveSq = 1e-12f;

    private Magnet? _magnet;

    /// <summary>The current mesh's nearest other vertex within reach on screen, or -1.</summary>
    public int FindSnapTarget(Vector2 screenPos, int excludeVert)
    {
        var nearest = (Vertex: -1, DistanceSq: MagnetReachPx * MagnetReachPx);
        foreach (var (vertex, point) in _pickContext.ProjectLevelPoints(SubObjectLevel.Vertex))
        {
            float distanceSq = Vector2.DistanceSquared(point, screenPos);
            // Distances are compared squared and strictly: a vertex 19 pixels away (361 against
            // 400) is in reach, one at exactly 20 is not. Of two equally near, the first stays.
            if (vertex != excludeVert && distanceSq < nearest.DistanceSq)
                nearest = ((int)vertex, distanceSq);
        }
        return nearest.Vertex;
    }

    private void BeginMagnet(Vector2 screenPos)
    {
        if (Selection.ActiveLevel != SubObjectLevel.Vertex || CurrentObject is not { Poly: { } poly } target)
            return;
        var hit = _pickContext.Pick(screenPos, SubObjectLevel.Vertex, Selection.IgnoreBackface);
        if (!hit.IsValid || !Selection.IsSelected(SubObjectLevel.Vertex, hit.Index))
            return;
        // The start position is read before any preview moves the vertex; both the restore and the
        // travel are measured from it.
        _magnet = new Magnet(target, (int)hit.Index, poly.GetPosition((int)hit.Index));
        StartVertexDrag(target, TransformCommandKind.Move);
    }

    private void MoveMagnet(Magnet magnet, Vector2 screenPos)
    {
        var owner = magnet.Owner;
        // The dragged vertex is excluded, since it follows the pointer and would otherwise be
        // found as its own target.
        magnet.Target = FindSnapTarget(screenPos, magnet.Source);
        // Travel is the whole way from the press, converted at the depth of the start position, so
        // it does not depend on earlier previews.
        var travel = ScreenDeltaToWorld(screenPos - _gestures.DownPos, owner.LocalToWorld(magnet.Start));
        var position = magnet.Target >= 0
            ? owner.Poly!.GetPosition(magnet.Target)
            : magnet.Start + owner.DirWorldToLocal(travel);
        magnet.Move = position - magnet.Start;
        owner.Poly!.SetPosition(magnet.Source, position);
        RefreshDragPreview(owner);
        _valueBubble.UpdateValues(magnet.Move);
    }

    // The vertex goes back first, so that undoing the command returns it to where it was grabbed.
    private void ReleaseMagnet(Magnet magnet, bool dragged)
    {
        magnet.Restore();
        FinishDrag();
        var guid = magnet.Owner.Guid;
        if (magnet.Target >= 0)
        {
            // The toast offering undo appears only if the gate ran and recorded the weld.
            if (ExecuteAndPush(new TargetWeldCommand(guid, magnet.Source, magnet.Target)))
                ShowUndoToast("已焊接 2 点");
        }
        else if (!dragged)
        {
            PickAt(_gestures.CurrentPos);
        }
        else if (magnet.Move.LengthSquared() > MinMagnetMoveSq)
        {
            ExecuteAndPush(new VertexDragCommand(guid, [magnet.Source], magnet.Move));
        }
    }

    private sealed record Magnet(SceneObject Owner, int Source, Vector3 Start)
    {
        /// <summary>
        /// Stays -1 until a move finds a vertex in reach, and returns to -1 when the pointer leaves
        /// it.
        /// </summary>
        public int Target { get; set; } = -1;
        public Vector3 Move { get; set; }

        public void Restore() => Owner.Poly!.SetPosition(Source, Start);
    }
}
