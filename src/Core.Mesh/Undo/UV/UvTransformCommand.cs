/*
 * Applies one rotation, scaling or mirroring to the UVs of the chosen islands, computed from the
 * UVs captured at the first run so that redo does not compound it. With an explicit target those
 * UVs are written as given, and kind, pivot, value and axis only describe the edit.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Undo;

/// <summary>Rotates, scales or mirrors islands about a pivot or, given an explicit target, writes those UVs instead.</summary>
public sealed class UvTransformCommand(
    Guid targetGuid, UvIslands? islands, IEnumerable<int>? islandIds,
    UvTransformKind kind, Vector2 pivot, float value, UvAxis axis = UvAxis.U, Vector2[]?[]? explicitTarget = null)
    : UvEditCommand(targetGuid)
{
    private readonly int[] _faces = ExpandFaces(islands, islandIds);

    public override UndoCommandType CommandType => kind switch
    {
        UvTransformKind.Rotate => UndoCommandType.UvRotate,
        UvTransformKind.Scale => UndoCommandType.UvScale,
        _ => UndoCommandType.UvMirror,
    };

    public UvTransformKind Kind => kind;
    public Vector2 Pivot => pivot;

    /// <summary>Degrees or a factor.</summary>
    public float Value => value;

    public UvAxis Axis => axis;
    public override int AffectedFaceCount => _faces.Length;
    public IReadOnlyList<int> FacesForTest => _faces;

    public override long EstimatedRetainedBytes =>
        base.EstimatedRetainedBytes + UndoMemoryCost.Array(_faces, 4) + UndoMemoryCost.Jagged(explicitTarget, 8);

    public override void Execute(EditablePoly? poly)
    {
        // Without any chosen face nothing is written, not even an explicit target.
        if (poly is null || _faces.Length == 0)
            return;
        // Captured on both paths, since the inherited undo has nothing to restore without it.
        Vector2[][] before = CaptureOnce(poly);
        if (explicitTarget is not null)
            UvSnapshot.Restore(poly, explicitTarget);
        else
            UvSnapshot.WriteMapped(poly, before, _faces, uv => UvTransformMath.Apply(kind, uv, pivot, value, axis));
    }
}
