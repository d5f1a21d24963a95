using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>
/// Assigns smoothing groups by the angle between faces, over the whole mesh or a set of faces; ids of the set that are not
/// faces of the mesh are skipped.
/// </summary>
/// <remarks>Requires, for a set, at least one face id; the whole mesh takes any angle and any mesh.</remarks>
/// <exception cref="ArgumentNullException">No set of faces, where one is given.</exception>
/// <exception cref="ArgumentException">An empty set ("至少一个面").</exception>
public sealed class AutoSmoothCommand(Guid targetGuid, float angleDeg) : IUndoCommand, IUndoMemoryCost
{
    private readonly int[]? _faces;
    private uint[]? _oldMasks;

    public AutoSmoothCommand(Guid targetGuid, float angleDeg, IReadOnlyList<int> faces)
        : this(targetGuid, angleDeg) => _faces = FaceList.CopyNonEmpty(faces);

    public UndoCommandType CommandType => UndoCommandType.SmoothingAssign;
    public Guid TargetGuid { get; } = targetGuid;

    /// <summary>The number of groups that the last execution made.</summary>
    public int FamilyCount { get; private set; }

    public long EstimatedRetainedBytes =>
        UndoMemoryCost.CommandBytes + UndoMemoryCost.Array(_faces, 4) + UndoMemoryCost.Array(_oldMasks, 4);

    public void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        _oldMasks = [.. Enumerable.Range(0, poly.FaceCount).Select(poly.GetSmoothingGroups)];
        FamilyCount = SmoothingOps.AutoByAngle(poly, angleDeg, _faces);
    }

    public void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        for (int face = 0; face < _oldMasks?.Length && face < poly.FaceCount; face++)
            poly.SetSmoothingGroups(face, _oldMasks[face]);
    }
}
