using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;

namespace Velk.App.Render;

/// <summary>
/// Catmull-Clark subdivision spread over the cores. It runs <see cref="CatmullClark"/>'s own steps and gives the same bits.
/// </summary>
public static class SubdivJobBridge
{
    private const int BatchSize = 4096;

    public static SubdivMesh Subdivide(EditablePoly poly) => Subdivide(poly, 1);

    public static SubdivMesh Subdivide(EditablePoly poly, int level) => Subdivide(poly, level, CancellationToken.None)!;

    /// <returns>Null when cancelled.</returns>
    public static SubdivMesh? Subdivide(EditablePoly poly, int level, CancellationToken cancellation)
    {
        CatmullClark.CheckArguments(poly, level);
        var mesh = RunOnce(CatmullClark.ExtractFlat(poly), 1, cancellation);
        while (mesh != null && mesh.Level < level) mesh = RunOnce(SubdivFlatInput.FromQuads(mesh), mesh.Level + 1, cancellation);
        return mesh;
    }

    /// <returns>Null when cancelled.</returns>
    public static SubdivMesh? RunOnce(SubdivFlatInput flat, int level, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested) return null;
        var step = new SubdivStep(flat);
        var options = new ParallelOptions { CancellationToken = cancellation };
        try
        {
            // The vertex sums must add up in one order, so each of their phases is a single job, started first because it is
            // the longest.
            Parallel.Invoke(options, [step.SumVertexNeighbours, .. Batches(flat.Fc, step.BuildFaces)]);
            Parallel.Invoke(options, [step.FinishVertexPoints, .. Batches(step.EdgeCount, step.BuildEdgePoints)]);
            return step.ToMesh(level);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    private static IEnumerable<Action> Batches(int count, Action<int, int> runRange)
    {
        for (int next = 0; next < count; next += BatchSize)
        {
            int start = next;
            yield return () => runRange(start, Math.Min(start + BatchSize, count));
        }
    }
}
