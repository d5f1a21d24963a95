/*
 * Fills a mesh from primitive parameters and undoes this by emptying it, which needs no saved copy
 * but is right only if the mesh was empty beforehand.
 */
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Generates a primitive into an empty mesh.</summary>
public sealed class PrimitiveCreateCommand(Guid targetGuid, PrimitiveParams parameters) : IUndoCommand
{
    public UndoCommandType CommandType => UndoCommandType.SceneAddModel;
    public Guid TargetGuid { get; } = targetGuid;

    public void Execute(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        Primitives.Generate(poly, parameters);
    }

    public void Revert(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (poly.FaceCount > 0)
            poly.RemoveFaces([.. Enumerable.Range(0, poly.FaceCount)]);
        // Has to follow the face removal, which leaves the vertices unused.
        poly.RemoveIsolatedVertices();
    }
}
