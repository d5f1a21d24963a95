using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Platform.Graphics;

namespace Velk.Benchmarks;

public class RenderBenchmarks
{
    private readonly EditablePoly _quads10K = Sheet(100, 100);
    private readonly EditablePoly _quads50K = Sheet(250, 200);
    private readonly RenderMesh _mesh = new();

    [Benchmark(Description = "Subdivide 10k quads twice (25 ms)")]
    public SubdivMesh SubdivideTwice() => SubdivJobBridge.Subdivide(_quads10K, 2);

    [Benchmark(Description = "Subdivide to 800k quads with normals and UVs, ready to upload (400 ms)")]
    public void BuildLargestDisplayMesh() =>
        SubdivMeshBuilder.Build(SubdivJobBridge.Subdivide(_quads50K, 2), _mesh, SubdivNormalMode.GeometricRecalc);

    [Benchmark(Description = "Drag step on 50k quads, positions only (16 ms)")]
    public void MoveOneVertex()
    {
        _quads50K.SetPosition(0, _quads50K.GetPosition(0) with { Y = Random.Shared.NextSingle() / 10 });
        MeshBuilder.RebuildPositionsOnly(_quads50K, _mesh);
    }

    private static EditablePoly Sheet(int columns, int rows)
    {
        var poly = new EditablePoly();
        var uvs = new List<Vector2>();
        for (int i = 0; i < (columns + 1) * (rows + 1); i++)
        {
            var (z, x) = Math.DivRem(i, columns + 1);
            poly.AddVertex(new Vector3(x, MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.2f), z));
            uvs.Add(new Vector2((float)x / columns, (float)z / rows));
        }
        for (int i = 0; i < columns * rows; i++)
        {
            int a = i + i / columns, b = a + columns + 1;
            poly.AddFace([a, b, b + 1, a + 1], 1, [uvs[a], uvs[b], uvs[b + 1], uvs[a + 1]]);
        }
        return poly;
    }
}
