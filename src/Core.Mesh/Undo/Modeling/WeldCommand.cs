using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Collapses the selected vertices into the first of them.</summary>
/// <remarks>Requires at least two vertices of the mesh.</remarks>
/// <exception cref="ArgumentException">Fewer than two vertices ("焊接至少 2 个顶点"), or one outside the mesh.</exception>
public sealed class WeldCommand : SeamMappingCommand
{
    private readonly int[] _selectedVertices;
    private readonly float _tolerance;

    public WeldCommand(Guid targetGuid, IReadOnlyList<int> selectedVertices, float tolerance) : base(targetGuid)
    {
        ArgumentNullException.ThrowIfNull(selectedVertices);
        TopologyWeld.RequireSeveral(selectedVertices);
        _selectedVertices = [.. selectedVertices];
        _tolerance = tolerance;
    }

    /// <summary>The last run collapsed or parted a face, so face indices changed; known once executed.</summary>
    public bool RenumberedFaces { get; private set; }

    public override UndoCommandType CommandType => UndoCommandType.TopologyWeld;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(_selectedVertices, 4);

    protected override IEnumerable<long> Apply(EditablePoly poly, long[] seams)
    {
        var result = TopologyWeld.WeldSelected(poly, _selectedVertices, _tolerance);
        RenumberedFaces = result.FacesRenumbered;
        var remap = result.VertexRemap;
        return SeamKeys.ExistingIn(poly, SeamKeys.Remap(seams, remap));
    }
}
