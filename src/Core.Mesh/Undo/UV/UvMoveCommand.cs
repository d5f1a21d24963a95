/*
 * Shifts the UVs of the chosen islands' faces by one fixed offset. Every run maps from the UVs
 * that the base class captured at the first one, so a redo gives the same place instead of adding
 * the offset again.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Undo;

public sealed class UvMoveCommand(Guid targetGuid, UvIslands? islands, IEnumerable<int>? islandIds, Vector2 delta)
    : UvEditCommand(targetGuid)
{
    private readonly int[] _faces = ExpandFaces(islands, islandIds);

    public override UndoCommandType CommandType => UndoCommandType.UvDrag;
    public override int AffectedFaceCount => _faces.Length;
    public Vector2 Delta => delta;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(_faces, 4);
    public IReadOnlyList<int> FacesForTest => _faces;

    public override void Execute(EditablePoly? poly)
    {
        if (poly is not null && _faces.Length > 0)
            UvSnapshot.WriteMapped(poly, CaptureOnce(poly), _faces, uv => uv + delta);
    }
}
