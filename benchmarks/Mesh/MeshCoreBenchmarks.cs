using BenchmarkDotNet.Attributes;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.Benchmarks.Mesh;

/// <summary>Budgets are for 100,000 quads, which may take at most fifteen times as long as 10,000.</summary>
public class MeshCoreBenchmarks
{
    private const int Rings = 100;

    private EditablePoly _faceted = null!;
    private EditablePoly _smooth = null!;
    private int[] _everyOtherFace = [];

    [Params(10_000, 100_000)]
    public int Quads { get; set; }

    [GlobalSetup]
    public void CreateTorus()
    {
        _faceted = Primitives.Create(PrimitiveParams.Torus(1, 0.3f, Quads / Rings, Rings));
        _smooth = _faceted.Clone();
        SmoothingOps.AutoByAngle(_smooth, 30);
        _everyOtherFace = [.. Enumerable.Range(0, Quads / 2).Select(half => 2 * half)];
    }

    [Benchmark(Description = "Edge caches of 100k quads (30 ms)")]
    public int EdgeCaches()
    {
        MakeStale(_faceted);
        return _faceted.EnsureBorderLoops() + _faceted.ElementCount + _faceted.GetVertexNeighborEdges(0).Count;
    }

    [Benchmark(Description = "Triangulate 100k quads (40 ms)")]
    public MeshTriangulation Triangulate() => new(_faceted);

    [Benchmark(Description = "Split geometry of 100k flat quads, triangulation included (100 ms)")]
    public SplitGeometryResult SplitFaceted() => SplitGeometry.Build(MakeStale(_faceted));

    [Benchmark(Description = "Split geometry of 100k smooth quads, triangulation included (100 ms)")]
    public SplitGeometryResult SplitSmooth() => SplitGeometry.Build(MakeStale(_smooth));

    [Benchmark(Description = "Delete half of 100k quads and undo (50 ms)")]
    public void DeleteAndUndo()
    {
        var command = new DeleteFaceCommand(Guid.Empty, _everyOtherFace);
        command.Execute(_faceted);
        command.Revert(_faceted);
    }

    [Benchmark(Description = "Auto-smooth 100k quads, edge cache included (100 ms)")]
    public int AutoSmooth() => SmoothingOps.AutoByAngle(MakeStale(_smooth), 30);

    private static EditablePoly MakeStale(EditablePoly poly)
    {
        poly.SetFaceLoop(0, poly.GetLoop(0));
        return poly;
    }
}
