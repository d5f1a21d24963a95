using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Sets the smoothing masks of faces, to one mask or to one for each.</summary>
/// <remarks>Requires at least one face, each in the mesh, and as many masks as faces when each has its own.</remarks>
/// <exception cref="ArgumentNullException">No list of faces, or of masks.</exception>
/// <exception cref="ArgumentException">
/// An empty list ("至少一个面"), or a count of masks that is not the count of faces ("掩码数({0})须与面数({1})一致").
/// </exception>
/// <exception cref="ArgumentOutOfRangeException">A face outside the mesh, when it runs, before any mask has changed.</exception>
public sealed class SmoothingAssignCommand(Guid targetGuid, IReadOnlyList<int> faceIndices, uint mask)
    : IUndoCommand, IUndoMemoryCost
{
    private readonly int[] _faceIndices = FaceList.CopyNonEmpty(faceIndices);
    private readonly uint[]? _newMasks;
    private uint[]? _oldMasks;

    public SmoothingAssignCommand(Guid targetGuid, IReadOnlyList<int> faceIndices, IReadOnlyList<uint> masks)
        : this(targetGuid, faceIndices, 0)
    {
        ArgumentNullException.ThrowIfNull(masks);
        if (masks.Count != faceIndices.Count)
            throw new ArgumentException($"掩码数({masks.Count})须与面数({faceIndices.Count})一致", nameof(masks));
        _newMasks = [.. masks];
    }

    public UndoCommandType CommandType => UndoCommandType.SmoothingAssign;
    public Guid TargetGuid { get; } = targetGuid;

    public long EstimatedRetainedBytes => UndoMemoryCost.CommandBytes
        + UndoMemoryCost.Array(_faceIndices, 4) + UndoMemoryCost.Array(_newMasks, 4) + UndoMemoryCost.Array(_oldMasks, 4);

    public void Execute(EditablePoly poly)
    {
        _oldMasks = SmoothingGrid.MasksOf(poly, _faceIndices);
        for (int i = 0; i < _faceIndices.Length; i++)
            poly.SetSmoothingGroups(_faceIndices[i], _newMasks?[i] ?? mask);
    }

    public void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        for (int i = 0; i < _oldMasks?.Length; i++)
            poly.SetSmoothingGroups(_faceIndices[i], _oldMasks[i]);
    }
}
