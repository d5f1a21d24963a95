/*
 * Times the mesh core's basic work on the shared torus: edge caches, triangulation, split
 * geometry, deletion and smoothing. Benchmarks that would otherwise find cached results call Stale
 * first, and the deletion is reverted, so that each call starts from the same mesh.
 */
using BenchmarkDotNet.Attributes;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.Benchmarks;

public class MeshCoreBenchmarks : TorusBenchmarks
{
    private EditablePoly _smooth = null!;
    private int[] _everyOtherFace = [];

    [GlobalSetup]
    public void Setup()
    {
        // Smoothing goes to a clone, so the torus stays faceted for SplitFaceted.
        _smooth = Torus.Clone();
        SmoothingOps.AutoByAngle(_smooth, 30);
        // The even face indices: with 100,000 quads they are 0, 2, 4 up to 99,998.
        _everyOtherFace = [.. Enumerable.Range(0, Quads / 2).Select(half => 2 * half)];
    }

    [Benchmark(Description = "Edge caches of 100k quads (30 ms)")]
    public int EdgeCaches()
    {
        Torus.Stale();
        // Adding the three results up makes use of each, so none of the work can be dropped.
        return Torus.EnsureBorderLoops() + Torus.ElementCount + Torus.GetVertexNeighborEdges(0).Count;
    }

    [Benchmark(Description = "Triangulate 100k quads (40 ms)")]
    public MeshTriangulation Triangulate() => new(Torus);

    [Benchmark(Description = "Split geometry of 100k flat quads, triangulation included (100 ms)")]
    public SplitGeometryResult SplitFaceted() => SplitGeometry.Build(Torus.Stale());

    [Benchmark(Description = "Split geometry of 100k smooth quads, triangulation included (100 ms)")]
    public SplitGeometryResult SplitSmooth() => SplitGeometry.Build(_smooth.Stale());

    [Benchmark(Description = "Delete half of 100k quads and undo (50 ms)")]
    public void DeleteAndUndo()
    {
        var command = new DeleteFaceCommand(Guid.Empty, _everyOtherFace);
        command.Execute(Torus);
        command.Revert(Torus);
    }

    [Benchmark(Description = "Auto-smooth 100k quads, edge cache included (100 ms)")]
    public int AutoSmooth() => SmoothingOps.AutoByAngle(_smooth.Stale(), 30);
}
