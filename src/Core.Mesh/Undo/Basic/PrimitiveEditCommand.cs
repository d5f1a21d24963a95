/*
 * Swaps a mesh for one generated from new parameters and keeps a clone of the old one for the
 * undo. Execute also empties the bound seam set if the edges change, and Revert puts back both
 * before it reports the old parameters. Seams are handled only if BindSeams has run before
 * Execute.
 */
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

/// <summary>Replaces the whole mesh by a primitive generated from new parameters.</summary>
/// <param name="setParameters">Told the parameters in force after every execution and revert.</param>
public sealed class PrimitiveEditCommand(
    Guid targetGuid, PrimitiveParams oldParams, PrimitiveParams newParams, Action<PrimitiveParams>? setParameters = null)
    : IUndoCommand, IUndoMemoryCost, ISeamCommand
{
    private const long BaseBytes = 512;

    private EditablePoly? _before;
    private UvSeamSet? _seams;
    /// <summary>
    /// Null when the last execution left the seams alone, because the topology matched or no set
    /// was bound; Revert then leaves them alone too.
    /// </summary>
    private long[]? _droppedSeams;

    public UndoCommandType CommandType => UndoCommandType.SceneAddModel;
    public Guid TargetGuid { get; } = targetGuid;
    public PrimitiveParams OldParams { get; } = oldParams;
    public PrimitiveParams NewParams { get; } = newParams;
    public long EstimatedRetainedBytes =>
        BaseBytes + (_before?.EstimatedStorageBytes ?? 0) + UndoMemoryCost.Array(_droppedSeams, 8);

    public void BindSeams(UvSeamSet? seams) => _seams = seams;

    public void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        // Generated first, so that a failure here leaves the mesh, the seams and the saved state
        // as they were.
        using var generated = Primitives.Create(NewParams);
        _before = poly.Clone();
        // Seams name vertices, so among other edges they would land in the wrong places.
        _droppedSeams = HaveSameTopology(poly, generated) ? null : _seams?.Snapshot();
        if (_droppedSeams is not null)
            _seams?.Clear();
        poly.ReplaceWith(generated);
        setParameters?.Invoke(NewParams);
    }

    public void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (_before is null)
            return;
        poly.ReplaceWith(_before);
        if (_droppedSeams is not null)
            _seams?.Restore(_droppedSeams);
        setParameters?.Invoke(OldParams);
    }

    /// <summary>
    /// With equal edge counts, finding each key of b in a shows that the edges are the same: two
    /// boxes of 8 vertices, 6 faces and 12 edges match only if all 12 vertex pairs agree.
    /// </summary>
    private static bool HaveSameTopology(EditablePoly a, EditablePoly b) =>
        a.VertexCount == b.VertexCount && a.FaceCount == b.FaceCount && a.EdgeCount == b.EdgeCount
        && b.GetAllEdgeKeys().TrueForAll(a.HasEdge);
}
