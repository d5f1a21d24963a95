using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Extrudes faces by a height along the directions of the mode; the faces become the caps.</summary>
/// <remarks>Requires at least one face, each in the mesh. The height has no limit.</remarks>
/// <exception cref="ArgumentException">No faces ("挤出至少 1 个面"), or a face outside the mesh.</exception>
public sealed class ExtrudeCommand : RingCommand
{
    private readonly float _height;
    private ExtrudeResult? _result;

    public ExtrudeCommand(Guid targetGuid, IReadOnlyList<int> faceIndices, float height, ExtrudeMode mode = ExtrudeMode.Group)
        : base(targetGuid, faceIndices)
    {
        ArgumentNullException.ThrowIfNull(faceIndices);
        Refuse.ArgumentIf(faceIndices.Count == 0, Extrude.NoFacesMessage, nameof(faceIndices));
        _height = height;
        Mode = mode;
    }

    public override UndoCommandType CommandType => UndoCommandType.TopologyExtrude;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(Directions, 12);
    public ExtrudeMode Mode { get; }
    public int VertStart => _result?.VertStart ?? -1;
    public int VertEnd => _result?.VertEnd ?? -1;
    public Vector3[] Directions => _result?.Directions ?? [];
    public Vector3 GroupNormal => _result?.GroupNormal ?? default;

    protected override void Apply(EditablePoly poly) => _result = Extrude.Apply(poly, Faces, _height, Mode);
}
