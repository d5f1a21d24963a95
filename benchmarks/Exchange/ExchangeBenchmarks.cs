using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;

namespace Velk.Benchmarks;

public class ExchangeBenchmarks
{
    private readonly SceneDocument _doc = new();
    private string _folder = "";
    private byte[] _glb = [];
    private GlbGeometryResult _textured = null!;

    private string Target => Path.Combine(_folder, "model");

    [GlobalSetup]
    public async Task Setup()
    {
        _folder = Directory.CreateTempSubdirectory().FullName;
        _doc.AddMesh(Primitives.Create(PrimitiveParams.Torus(2, 1, 400, 250)));
        await ExportGlb();
        _glb = File.ReadAllBytes(Target);
        GlbGeometryResult half = GlbGeometry.Build(Primitives.Create(PrimitiveParams.Torus(2, 1, 200, 250)));
        _textured = half with { Uv0 = Array.ConvertAll(half.Positions, position => new Vector2(position.X, position.Z)) };
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Description = "Import 200k triangles (200 ms)")]
    public ImportedModel Import() => ImportedModel.Build(_glb, "torus", CancellationToken.None);

    [Benchmark(Description = "Export 100k quads as GLB (200 ms)")]
    public Task<bool> ExportGlb() => ExportService.ExportGlbAsync(_doc, null, Target);

    [Benchmark(Description = "Export 100k quads as OBJ (100 ms)")]
    public bool ExportObj() => ExportService.ExportObj(_doc, null, Target);

    [Benchmark(Description = "Match 100k textured triangles (300 ms)")]
    public bool Match()
    {
        (Vector3[] positions, _, Vector2[] uvs, int[] triangles) = _textured;
        return TextureCompatibility.Matches(positions, uvs, triangles, positions, uvs, triangles, out string reason)
            ? true
            : throw new InvalidOperationException(reason);
    }
}
