/*
 * Wraps the edits that are driven by one number: extrude, inset, chamfer and push-pull. For picks
 * the edit by action id when the selection suits it, and the resulting object supplies the card
 * that asks for the number, a preview for a trial value and the undo command for the final one.
 * Each edit keeps the mesh and the selected items it was opened with, so a changed selection needs
 * a new edit. Push-pull previews by moving the mesh's own vertices, which UndoPreview puts back;
 * the others return ghost points.
 */
using Velk.App.Interaction;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.App.UI;

/// <summary>
/// Starts at 1, so a default value of 0 matches no operation.
/// </summary>
internal enum ParamCardOp : byte { Extrude = 1, Inset, Chamfer, PushPull }

/// <summary>An operation on the selection that takes one number: its card, its preview and its command.</summary>
internal abstract class TopologyEdit
{
    public abstract ParamCardOp Op { get; }
    public abstract ParamCardSpec Card { get; }
    /// <summary>
    /// When true, the mesh itself changes during a preview and UndoPreview has to restore it.
    /// </summary>
    public virtual bool PreviewMovesVertices => false;

    /// <summary>The level and the number of items that the result toast counts.</summary>
    public virtual SubObjectLevel Level => SubObjectLevel.Face;
    public abstract int Count { get; }

    // The actions that take a number, each with the selection it needs.
    private static readonly Dictionary<string, Func<EditablePoly, SelectionSet, TopologyEdit?>> Cards = new()
    {
        [SelectionActions.IdExtrude] = (poly, sel) => OnFaces(sel) ? new ExtrudeEdit(poly, sel.SelectedIndices()) : null,
        [SelectionActions.IdInset] = (poly, sel) => OnFaces(sel) ? new InsetEdit(poly, sel.SelectedIndices()) : null,
        [SelectionActions.IdPushPull] = (poly, sel) => OnFaces(sel) ? new PushPullEdit(poly, sel) : null,
        [SelectionActions.IdChamfer] = (poly, sel) => sel is { ActiveLevel: SubObjectLevel.Edge, Count: 1 }
            ? new ChamferEdit(poly, sel.GetSelected(SubObjectLevel.Edge).First()) : null,
    };

    public static IEnumerable<string> CardIds => Cards.Keys;

    /// <summary>
    /// Looks at the id alone. For can still return null for the same id when the selection does not
    /// suit.
    /// </summary>
    public static bool HasCard(string actionId) => Cards.ContainsKey(actionId);

    /// <summary>Null for other actions, and when the selection does not suit the action.</summary>
    public static TopologyEdit? For(string actionId, EditablePoly? poly, SelectionSet selection) =>
        poly is not null && selection.HasSelection && Cards.TryGetValue(actionId, out var open) ? open(poly, selection) : null;

    private static bool OnFaces(SelectionSet selection) => selection.ActiveLevel == SubObjectLevel.Face;

    /// <summary>Returns the points to draw as ghosts, in the mesh's space.</summary>
    public abstract Vector3[] Preview(float value);

    /// <summary>Puts back what the preview moved, and says whether there was anything.</summary>
    public virtual bool UndoPreview() => false;

    public abstract IUndoCommand BuildCommand(Guid target, float value);

    private sealed class ExtrudeEdit(EditablePoly poly, int[] faces) : TopologyEdit
    {
        /// <summary>
        /// Read once when the edit opens, so the preview and the command use the same mode even if
        /// the stored choice changes in between.
        /// </summary>
        private readonly ExtrudeMode _mode = PieSubModeStore.ExtrudeMode();

        public override ParamCardOp Op => ParamCardOp.Extrude;
        public override ParamCardSpec Card => TopologyParamCards.Extrude(poly);
        public override int Count => faces.Length;

        public override Vector3[] Preview(float value)
        {
            var group = Extrude.GroupNormal(poly, faces);
            // Filled only for LocalNormal. In the other modes the map is empty, so the lookup
            // below falls back to the direction of the face.
            var ofVertex = _mode == ExtrudeMode.LocalNormal ? Extrude.VertexDirectionMap(poly, faces) : [];
            var points = new List<Vector3>();
            foreach (int face in faces)
            {
                // ByPolygon sends each face along its own normal, with the group's as the fallback
                // for a face whose area vector cannot be normalized.
                var direction =
                    _mode == ExtrudeMode.ByPolygon ? ObjectOps.NewellAreaVector(poly, face).NormalizeOr(group) : group;
                // A vertex is added once for each face that uses it, so two quads that share an
                // edge give 8 points, not 6. A vertex at (1, 0, 2) with direction (0, 1, 0) and
                // value 0.5 gives (1, 0.5, 2).
                foreach (int vertex in poly.GetLoop(face))
                    points.Add(poly.GetPosition(vertex) + ofVertex.GetValueOrDefault(vertex, direction) * value);
            }
            return [.. points];
        }

        public override IUndoCommand BuildCommand(Guid target, float value) => new ExtrudeCommand(target, faces, value, _mode);
    }

    private sealed class InsetEdit(EditablePoly poly, int[] faces) : TopologyEdit
    {
        private readonly InsetMode _mode = PieSubModeStore.InsetMode();

        public override ParamCardOp Op => ParamCardOp.Inset;
        public override ParamCardSpec Card => TopologyParamCards.Inset();
        public override int Count => faces.Length;

        public override Vector3[] Preview(float value) => Inset.ResultOutline(poly, faces, value, _mode);

        public override IUndoCommand BuildCommand(Guid target, float value) => new InsetCommand(target, faces, value, _mode);
    }

    private sealed class ChamferEdit(EditablePoly poly, long edgeKey) : TopologyEdit
    {
        public override ParamCardOp Op => ParamCardOp.Chamfer;
        public override ParamCardSpec Card => TopologyParamCards.Chamfer(poly, edgeKey);
        public override SubObjectLevel Level => SubObjectLevel.Edge;
        public override int Count => 1;

        public override Vector3[] Preview(float value)
        {
            // A refused amount just shows no ghosts, so the user can go on changing the number;
            // other exceptions pass through.
            try
            {
                return Chamfer.Preview(poly, edgeKey, value);
            }
            catch (Exception e) when (e.IsRefusal())
            {
                // Applying will give the reason.
                return [];
            }
        }

        public override IUndoCommand BuildCommand(Guid target, float value) => new ChamferCommand(target, edgeKey, value);
    }

    private sealed class PushPullEdit : TopologyEdit
    {
        private readonly EditablePoly _poly;
        private readonly int _faceCount;
        private readonly int[] _vertices;
        private readonly Vector3[] _originals;
        private readonly Vector3[] _directions;
        private bool _moved;

        /// <summary>
        /// The originals are read here, before a preview can move anything. The vertices, originals
        /// and directions are parallel arrays: the same index means the same vertex in each.
        /// </summary>
        public PushPullEdit(EditablePoly poly, SelectionSet selection)
        {
            int[] faces = selection.SelectedIndices();
            var group = Extrude.GroupNormal(poly, faces);
            var ofVertex = Extrude.PushPullDirectionMap(poly, faces, PieSubModeStore.PushPullMode());
            (_poly, _faceCount) = (poly, faces.Length);
            _vertices = [.. SelectionVertexCollector.Collect(poly, selection)];
            _originals = Array.ConvertAll(_vertices, poly.GetPosition);
            // A vertex missing from the direction map moves along the group normal.
            _directions = Array.ConvertAll(_vertices, vertex => ofVertex.GetValueOrDefault(vertex, group));
        }

        public override ParamCardOp Op => ParamCardOp.PushPull;
        public override ParamCardSpec Card => TopologyParamCards.PushPull(_poly);
        public override int Count => _faceCount;
        public override bool PreviewMovesVertices => true;

        public override Vector3[] Preview(float value)
        {
            // Starts from the originals each time, so previews do not add up: a value of 2
            // followed by 3 leaves the vertices 3 along their directions, not 5.
            _poly.SetPositions(_vertices,
                [.. _originals.Zip(_directions, (original, direction) => original + direction * value)]);
            _moved = true;
            // The mesh already shows the moved shape, so the ghosts mark where the vertices were.
            // This is the edit's own array, which UndoPreview reads, so callers must not write to
            // it.
            return _originals;
        }

        public override bool UndoPreview()
        {
            // Without an earlier Preview there is nothing to restore, and the mesh is left
            // untouched.
            if (_moved)
                _poly.SetPositions(_vertices, _originals);
            return _moved;
        }

        /// <summary>
        /// Passes offsets from the original positions, not final ones, so a preview has to be
        /// undone before the command is applied or the move would count twice.
        /// </summary>
        public override IUndoCommand BuildCommand(Guid target, float value) =>
            new VertexDragCommand(target, _vertices, Array.ConvertAll(_directions, direction => direction * value));
    }
}
