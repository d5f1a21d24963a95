using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Scales vertices about a pivot: along an axis, or uniformly when the axis is zero.</summary>
/// <remarks>Requires at least one vertex, each in the mesh, and a factor above 0.</remarks>
/// <exception cref="ArgumentException">No vertices ("scale command requires >= 1 vertex").</exception>
/// <exception cref="ArgumentOutOfRangeException">
/// A factor that is not above 0, not-a-number included ("factor must be > 0"); a vertex outside the mesh, when it runs.
/// </exception>
public sealed class ScaleCommand(Guid targetGuid, int[] vertexIds, Vector3 pivot, Vector3 axisDir, float factor)
    : VertexTransformCommand(targetGuid, vertexIds, "scale")
{
    /// <summary>The smallest factor that the scale gesture produces.</summary>
    public const float MinFactor = 0.01f;

    public override UndoCommandType CommandType => UndoCommandType.ScaleVertices;
    public Vector3 Pivot { get; } = pivot;
    public Vector3 AxisDir { get; } = axisDir;
    public float Factor { get; } =
        factor > 0 ? factor : throw new ArgumentOutOfRangeException(nameof(factor), "factor must be > 0");

    private protected override void Apply(EditablePoly poly, bool inverse) =>
        TransformOps.ScaleVertices(poly, VertexIds, Pivot, AxisDir, inverse ? 1 / Factor : Factor);
}
