using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Merges the vertex src into the vertex dst.</summary>
/// <remarks>Requires two different vertices of the mesh.</remarks>
/// <exception cref="ArgumentException">The vertices are the same ("src==dst 无效（S18：不产生命令）"), or one is outside the mesh.</exception>
public sealed class TargetWeldCommand : SeamMappingCommand
{
    private readonly int _src;
    private readonly int _dst;

    public TargetWeldCommand(Guid targetGuid, int src, int dst) : base(targetGuid)
    {
        Refuse.ArgumentIf(src == dst, "src==dst 无效（S18：不产生命令）");
        (_src, _dst) = (src, dst);
    }

    /// <summary>The last run collapsed or parted a face, so face indices changed; known once executed.</summary>
    public bool RenumberedFaces { get; private set; }

    public override UndoCommandType CommandType => UndoCommandType.TargetWeld;

    protected override IEnumerable<long> Apply(EditablePoly poly, long[] seams)
    {
        var result = TopologyWeld.TargetWeld(poly, _src, _dst);
        RenumberedFaces = result.FacesRenumbered;
        var remap = result.VertexRemap;
        return SeamKeys.ExistingIn(poly, SeamKeys.Remap(seams, remap));
    }
}
