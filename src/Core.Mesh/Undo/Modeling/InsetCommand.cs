using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Insets faces by a ratio of the way to their centre, as one group or each on its own.</summary>
/// <remarks>Requires a ratio strictly between 0 and 1 and at least one face in the mesh; faces outside it are dropped.</remarks>
/// <exception cref="ArgumentOutOfRangeException">The ratio is outside (0, 1) ("收缩比例须在 (0,1)").</exception>
/// <exception cref="InvalidOperationException">No faces ("Inset 需 ≥1 个选中面"), or none in the mesh ("Inset 需 ≥1 个有效选中面").</exception>
public sealed class InsetCommand(Guid targetGuid, IReadOnlyList<int>? faceIndices, float t, InsetMode mode)
    : RingCommand(targetGuid, faceIndices)
{
    public InsetCommand(Guid targetGuid, int faceIndex, float t) : this(targetGuid, [faceIndex], t, InsetMode.ByPolygon)
    {
    }

    // Shared with the chamfer; TopologyInsetDistance belongs to the inset by distance.
    public override UndoCommandType CommandType => UndoCommandType.TopologyChamferEdge;
    public InsetMode Mode { get; } = mode;

    protected override void Apply(EditablePoly poly) => Inset.Apply(poly, Faces, t, Mode);
}
