/*
 * Times an extrusion with its undo, and a health report, on the shared torus. The undo gives the
 * next call the mesh it expects.
 */
using BenchmarkDotNet.Attributes;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.Benchmarks;

public class ModelingBenchmarks : TorusBenchmarks
{
    private const int SelectedFaces = 1000;

    private int[] _scatteredFaces = [];

    /// <summary>
    /// Spreads the faces evenly, every second one shifted by one: with 100,000 quads they are 0,
    /// 101, 200, 301.
    /// </summary>
    [GlobalSetup]
    public void Setup() =>
        _scatteredFaces = [.. Enumerable.Range(0, SelectedFaces).Select(i => i * (Quads / SelectedFaces) + i % 2)];

    [Benchmark(Description = "Extrude 1,000 of 100k quads and undo (15 ms)")]
    public void ExtrudeAndUndo()
    {
        var command = new ExtrudeCommand(Guid.Empty, _scatteredFaces, 0.1f);
        command.Execute(Torus);
        command.Revert(Torus);
    }

    [Benchmark(Description = "Health report of 100k quads, triangulation included (200 ms)")]
    public MeshHealthReport HealthReport() => MeshHealthReport.Analyze(Torus.Stale());
}
