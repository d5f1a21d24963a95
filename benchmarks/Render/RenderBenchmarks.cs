using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Platform.Graphics;

namespace Velk.Benchmarks;

public class RenderBenchmarks
{
    private readonly EditablePoly _quads10K = Meshes.Sheet(100, 100);
    private readonly EditablePoly _quads50K = Meshes.Sheet(250, 200);
    private readonly RenderMesh _mesh = new();

    [Benchmark(Description = "Subdivide 10k quads twice (25 ms)")]
    public SubdivMesh SubdivideTwice() => SubdivJobBridge.Subdivide(_quads10K, 2);

    [Benchmark(Description = "Subdivide to 800k quads with normals and UVs, ready to upload (400 ms)")]
    public void BuildLargestDisplayMesh() =>
        SubdivMeshBuilder.Build(SubdivJobBridge.Subdivide(_quads50K, 2), _mesh, SubdivNormalMode.GeometricRecalc);
}
