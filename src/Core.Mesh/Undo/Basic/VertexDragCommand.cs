using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Translates vertices, all by one delta or each by its own.</summary>
/// <remarks>Requires at least one vertex, each in the mesh, and as many deltas as vertices when each has its own.</remarks>
/// <exception cref="ArgumentException">
/// No vertices ("drag command requires >= 1 vertex"), or a count of deltas that is not the count of vertices ("deltas({0}) 须与顶点数({1})一致").
/// </exception>
/// <exception cref="ArgumentOutOfRangeException">A vertex outside the mesh, when it runs.</exception>
public sealed class VertexDragCommand : VertexTransformCommand
{
    public VertexDragCommand(Guid targetGuid, int[] vertexIds, Vector3 delta)
        : base(targetGuid, vertexIds, "drag") => Delta = delta;

    public VertexDragCommand(Guid targetGuid, int[] vertexIds, Vector3[] deltas)
        : this(targetGuid, vertexIds, Vector3.Zero)
    {
        ArgumentNullException.ThrowIfNull(deltas);
        if (deltas.Length != vertexIds.Length)
            throw new ArgumentException($"deltas({deltas.Length}) 须与顶点数({vertexIds.Length})一致", nameof(deltas));
        Deltas = deltas;
    }

    public override UndoCommandType CommandType => UndoCommandType.VertexDrag;
    public Vector3 Delta { get; }
    public Vector3[]? Deltas { get; }
    public override long EstimatedRetainedBytes => base.EstimatedRetainedBytes + UndoMemoryCost.Array(Deltas, 12);

    private protected override void Apply(EditablePoly poly, bool inverse)
    {
        for (int i = 0; i < VertexIds.Length; i++)
        {
            var delta = Deltas?[i] ?? Delta;
            poly.SetPosition(VertexIds[i], poly.GetPosition(VertexIds[i]) + (inverse ? -delta : delta));
        }
    }
}
