/*
 * Times GLB import, GLB and OBJ export, and texture matching on torus meshes built once. Setup
 * exports the torus to a temporary folder and keeps the file's bytes, so the import benchmark
 * reads memory while the exports write to disk.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;

namespace Velk.Benchmarks;

/// <summary>Exports end on the disk, flushed. The torus has 400,000 vertices in either file.</summary>
public class ExchangeBenchmarks
{
    private readonly SceneDocument _doc = new();
    private readonly EditablePoly _torus = Meshes.Torus(100_000).MappedFromAbove();
    private string _folder = "";
    private byte[] _glb = [];
    private GlbGeometryResult _textured = null!;

    private string Target => Path.Combine(_folder, "model");

    [GlobalSetup]
    public async Task Setup()
    {
        _folder = Directory.CreateTempSubdirectory().FullName;
        _doc.AddMesh(_torus);
        // Must follow AddMesh and precede the read: this export creates the file whose bytes
        // Import parses. Both export benchmarks later overwrite that same path.
        await ExportGlb();
        _glb = File.ReadAllBytes(Target);
        _textured = GlbGeometry.Build(Meshes.Torus(50_000).MappedFromAbove());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Description = "Import 200k triangles (200 ms)")]
    public ImportedModel Import() => ImportedModel.Build(_glb, "torus", CancellationToken.None);

    [Benchmark(Description = "Export 100k quads as GLB (200 ms)")]
    public Task<bool> ExportGlb()
    {
        // Marks the mesh as changed before each export, so cached results from the previous
        // iteration don't shorten the timing.
        _torus.Stale();
        return ExportService.ExportGlbAsync(_doc, null, Target);
    }

    [Benchmark(Description = "Export 100k quads as OBJ (100 ms)")]
    public bool ExportObj()
    {
        _torus.Stale();
        return ExportService.ExportObj(_doc, null, Target);
    }

    [Benchmark(Description = "Match 100k textured triangles (300 ms)")]
    public bool Match()
    {
        (Vector3[] positions, _, Vector2[] uvs, int[] triangles) = _textured;
        // Both sides get the same arrays, so a mismatch is an error and throws its reason rather
        // than being timed.
        return TextureCompatibility.Matches(positions, uvs, triangles, positions, uvs, triangles, out string reason)
            ? true
            : throw new InvalidOperationException(reason);
    }
}
