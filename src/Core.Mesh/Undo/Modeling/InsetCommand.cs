using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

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
