using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Rotates vertices about an axis through a pivot.</summary>
/// <remarks>Requires at least one vertex, each in the mesh, and an axis that is not zero; any angle is taken.</remarks>
/// <exception cref="ArgumentException">No vertices ("旋转至少 1 个顶点"), or a zero axis ("旋转轴不能为零向量").</exception>
/// <exception cref="ArgumentOutOfRangeException">A vertex outside the mesh, when it runs.</exception>
public sealed class RotateCommand : VertexTransformCommand
{
    public RotateCommand(Guid targetGuid, int[] vertexIds, Vector3 pivot, Vector3 axisDir, float angleDeg)
        : base(targetGuid, vertexIds, "旋转")
    {
        if (VectorMath.Dot(axisDir, axisDir) < TransformOps.AxisEpsilonSq)
            throw new ArgumentException("旋转轴不能为零向量", nameof(axisDir));
        (Pivot, AxisDir, AngleDeg) = (pivot, axisDir.NormalizeOr(Vector3.UnitY), angleDeg);
    }

    public override UndoCommandType CommandType => UndoCommandType.RotateVertices;
    public Vector3 Pivot { get; }
    public Vector3 AxisDir { get; }
    public float AngleDeg { get; }

    private protected override void Apply(EditablePoly poly, bool inverse) =>
        TransformOps.RotateVertices(poly, VertexIds, Pivot, AxisDir, inverse ? -AngleDeg : AngleDeg);
}
