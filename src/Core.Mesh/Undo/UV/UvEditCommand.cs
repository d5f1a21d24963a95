using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Undo;

/// <summary>
/// An edit of existing UVs. It keeps the UVs of the whole mesh as it first found them, so that undo is exact and every redo
/// gives the first result.
/// </summary>
public abstract class UvEditCommand(Guid targetGuid) : IUndoCommand, IUndoMemoryCost
{
    private Vector2[][]? _uvBefore;

    public abstract UndoCommandType CommandType { get; }
    public Guid TargetGuid => targetGuid;
    public abstract int AffectedFaceCount { get; }
    public virtual long EstimatedRetainedBytes => UndoMemoryCost.Jagged(_uvBefore, 8) + UndoMemoryCost.CommandBytes;
    public Vector2[][]? UvBeforeForTest => _uvBefore;

    /// <summary>The faces of the listed islands, ascending and without repeats. Unknown ids are ignored.</summary>
    public static int[] ExpandFaces(UvIslands? islands, IEnumerable<int>? islandIds) =>
        islands is null || islandIds is null
            ? []
            : [.. islandIds.Where(islands.Contains).SelectMany(island => islands.FacesOfIsland[island]).Distinct().Order()];

    public abstract void Execute(EditablePoly? poly);

    public void Revert(EditablePoly? poly)
    {
        if (poly is not null && _uvBefore is not null)
            UvSnapshot.Restore(poly, _uvBefore);
    }

    /// <summary>The mesh's UVs at the first call.</summary>
    protected Vector2[][] CaptureOnce(EditablePoly poly) => _uvBefore ??= UvSnapshot.Capture(poly);
}
