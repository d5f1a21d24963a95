namespace Velk.Core.Mesh.Topology;

/// <summary>The outcome of an operation that builds a new mesh and leaves its source alone.</summary>
public class MeshPlan(EditablePoly result, long[] seams)
{
    public EditablePoly Result { get; } = result;

    /// <summary>The seam keys that hold for <see cref="Result"/>.</summary>
    public long[] Seams { get; } = seams;
}
