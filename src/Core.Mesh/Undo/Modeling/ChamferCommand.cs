using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Replaces one edge by a flat band of the given width, and carries the seams onto the new edges.</summary>
/// <remarks>
/// Requires a finite positive width and an edge of non-zero length whose one face (at a border) or two faces are planar and
/// convex; two must run it in opposite directions. The cuts must stay on their neighbouring edges and leave no folded or
/// degenerate face.
/// </remarks>
/// <exception cref="ArgumentOutOfRangeException">The width is not finite and positive ("切角宽度须为有限正数").</exception>
/// <exception cref="InvalidOperationException">The edge or its faces break one of the rules above; each has its own message.</exception>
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
