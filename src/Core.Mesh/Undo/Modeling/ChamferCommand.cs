using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

public sealed class ChamferCommand(Guid targetGuid, long edgeKey, float distance) : SeamMappingCommand(targetGuid)
{
    private Vector3[]? _originalPositions;

    public override UndoCommandType CommandType => UndoCommandType.TopologyChamferEdge;
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(_originalPositions, 12);

    protected override IEnumerable<long> Apply(EditablePoly poly, long[] seams)
    {
        _originalPositions = poly.Positions.ToArray();
        var result = Chamfer.ChamferEdge(poly, edgeKey, distance);
        return seams.SelectMany(
            key => result.ReplacementEdges.GetValueOrDefault(key) ?? SeamKeys.Remap([key], result.VertexRemap));
    }

    // The chamfer renumbers vertices, so all of them have to come back.
    protected override void RevertMesh(EditablePoly poly)
    {
        poly.RemoveFacesFrom(0);
        poly.RemoveAppendedVertices(0);
        poly.AddVertices(_originalPositions);
        RestoreAllFaces(poly);
    }
}
