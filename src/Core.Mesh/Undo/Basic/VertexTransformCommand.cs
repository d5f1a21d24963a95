using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>
/// Moves vertices. It undoes itself by the inverse transform only if it does not know their <see cref="Origins"/>, because what a
/// strong shrink or a long move rounds away does not come back.
/// </summary>
public abstract class VertexTransformCommand : IUndoCommand, IUndoMemoryCost
{
    /// <param name="name">The command's name in the refusal of an empty vertex list ("drag", "scale", "rotate").</param>
    /// <exception cref="ArgumentException">No vertices ("{name} command requires >= 1 vertex").</exception>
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

    /// <summary>Where the vertices stood before. Executing notes it; a gesture that has moved them itself sets it.</summary>
    public Vector3[]? Origins { get; set; }

    public virtual long EstimatedRetainedBytes =>
        UndoMemoryCost.CommandBytes + UndoMemoryCost.Array(VertexIds, 4) + UndoMemoryCost.Array(Origins, 12);

    /// <exception cref="ArgumentOutOfRangeException">A vertex outside the mesh, before any vertex has moved.</exception>
    public void Execute(EditablePoly poly)
    {
        Origins = PositionsIn(poly);
        Apply(poly, inverse: false);
    }

    public void Revert(EditablePoly poly)
    {
        PositionsIn(poly);
        if (Origins is null)
            Apply(poly, inverse: true);
        else
            poly.SetPositions(VertexIds, Origins);
    }

    private protected abstract void Apply(EditablePoly poly, bool inverse);

    /// <summary>Throws for an unknown id, before any vertex has moved.</summary>
    private Vector3[] PositionsIn(EditablePoly poly)
    {
        ArgumentNullException.ThrowIfNull(poly);
        return Array.ConvertAll(VertexIds, poly.GetPosition);
    }
}
