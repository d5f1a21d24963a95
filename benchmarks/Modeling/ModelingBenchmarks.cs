using BenchmarkDotNet.Attributes;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.Benchmarks.Modeling;

/// <summary>The budgets are for 100,000 quads, which may cost at most fifteen times as much as 10,000.</summary>
public class ModelingBenchmarks
{
    private const int SelectedFaces = 1000;
    private const int Rings = 100;

    private EditablePoly _torus = null!;
    private int[] _scatteredFaces = [];

    [Params(10_000, 100_000)]
    public int Quads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _torus = Primitives.Create(PrimitiveParams.Torus(10, 1, Quads / Rings, Rings));
        _scatteredFaces = [.. Enumerable.Range(0, SelectedFaces).Select(i => i * (Quads / SelectedFaces) + i % 2)];
    }

    [Benchmark(Description = "Extrude 1,000 faces and undo it (15 ms)")]
    public void ExtrudeAndUndo()
    {
        var command = new ExtrudeCommand(Guid.Empty, _scatteredFaces, 0.1f);
        command.Execute(_torus);
        command.Revert(_torus);
    }

    [Benchmark(Description = "Health report with its triangulation (200 ms)")]
    public MeshHealthReport HealthReport()
    {
        _torus.SetPosition(0, _torus.GetPosition(0));
        return MeshHealthReport.Analyze(_torus);
    }

    [Benchmark(Description = "Connect a ring of 100 edges and undo it (linear)")]
    public void ConnectEdgesAndUndo()
    {
        long[] ring = [.. Enumerable.Range(0, Rings).Select(i => EdgeKey.Pack(i, i + Rings))];
        var command = new ConnectEdgesCommand(Guid.Empty, ring);
        command.Execute(_torus);
        command.Revert(_torus);
    }
}
