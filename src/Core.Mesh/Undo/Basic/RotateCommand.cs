using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Rotates vertices about an axis through a pivot.</summary>
/// <remarks>Requires at least one vertex, each in the mesh, and an axis that is not zero; any angle is taken.</remarks>
/// <exception cref="ArgumentException">No vertices ("rotate command requires >= 1 vertex"), or a zero axis
/// ("rotate command requires a non-zero axis").</exception>
/// <exception cref="ArgumentOutOfRangeException">A vertex outside the mesh, when it runs.</exception>
public sealed class RotateCommand : VertexTransformCommand
{
    public RotateCommand(Guid targetGuid, int[] vertexIds, Vector3 pivot, Vector3 axisDir, float angleDeg)
        : base(targetGuid, vertexIds, "rotate")
    {
        if (VectorMath.Dot(axisDir, axisDir) < TransformOps.AxisEpsilonSq)
            throw new ArgumentException("rotate command requires a non-zero axis", nameof(axisDir));
        (Pivot, AxisDir, AngleDeg) = (pivot, axisDir.NormalizeOr(Vector3.UnitY), angleDeg);
    }

    public override UndoCommandType CommandType => UndoCommandType.RotateVertices;
    public Vector3 Pivot { get; }
    public Vector3 AxisDir { get; }
    public float AngleDeg { get; }

    private protected override void Apply(EditablePoly poly, bool inverse) =>
        TransformOps.RotateVertices(poly, VertexIds, Pivot, AxisDir, inverse ? -AngleDeg : AngleDeg);
}
