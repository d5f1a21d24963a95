using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Moves vertices and undoes itself by the inverse transform, so that it need keep no positions.</summary>
public abstract class VertexTransformCommand : IUndoCommand, IUndoMemoryCost
{
    private protected VertexTransformCommand(Guid targetGuid, int[] vertexIds, string name)
    {
        ArgumentNullException.ThrowIfNull(vertexIds);
        if (vertexIds.Length == 0)
            throw new ArgumentException($"{name} command requires >= 1 vertex", nameof(vertexIds));
        (TargetGuid, VertexIds) = (targetGuid, vertexIds);
    }

    public abstract UndoCommandType CommandType { get; }
    public Guid TargetGuid { get; }

    /// <summary>The caller's array, not a copy.</summary>
    public int[] VertexIds { get; }

    public virtual long EstimatedRetainedBytes => UndoMemoryCost.CommandBytes + UndoMemoryCost.Array(VertexIds, 4);

    public void Execute(EditablePoly poly) => Run(poly, inverse: false);

    public void Revert(EditablePoly poly) => Run(poly, inverse: true);

    private protected abstract void Apply(EditablePoly poly, bool inverse);

    private void Run(EditablePoly poly, bool inverse)
    {
        ArgumentNullException.ThrowIfNull(poly);
        // An unknown id must throw before any vertex has moved.
        foreach (int vertex in VertexIds)
            poly.GetPosition(vertex);
        Apply(poly, inverse);
    }
}
