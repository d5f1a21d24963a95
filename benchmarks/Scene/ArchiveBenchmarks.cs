/*
 * Measures saving, opening and dirty-checking one large scene through the .a3d archive code. Setup
 * builds the scene, captures the baseline that IsDirty compares with, and writes the file that
 * Open reads, so Open needs no earlier Save benchmark. Open applies the archive to a document of
 * its own and leaves the saved one alone.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform.Imaging;

namespace Velk.Benchmarks;

/// <summary>
/// 100,000 quads with 10,000 seams and three 2048² PNGs, rough and noisy so that nothing compresses unusually well.
/// </summary>
public class ArchiveBenchmarks
{
    private const int Columns = 400;
    private const int Rows = 250;

    private readonly SceneDocument _doc = new();
    private readonly SceneDocument _opened = new();
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"{Guid.NewGuid():N}.a3d");
    private A3dService.Baseline? _baseline;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        var obj = _doc.AddMesh(Meshes.Sheet(Columns, Rows));
        // Each seam joins vertex v to v + 401, a stride of one more than the 400 columns, for
        // example 0 to 401.
        for (int v = 0; v < 10_000; v++)
            obj.Seams.Add(v, v + Columns + 1);
        obj.SetPaintPng(NoisyPng(random), NoisyPng(random), NoisyPng(random));
        _baseline = A3dService.CaptureBaseline(_doc);
        Save();
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Description = "Save 100k quads and three 2048² PNGs (400 ms)")]
    public void Save() => A3dService.Save(_doc, _path, "benchmark");

    [Benchmark(Description = "Open 100k quads and three 2048² PNGs (300 ms)")]
    public void Open()
    {
        var archive = A3dArchiveReader.ReadFromFile(_path);
        A3dService.ApplyArchive(archive.Manifest, archive.Polys, _opened);
    }

    [Benchmark(Description = "IsDirty on an unchanged scene with 10k seams (0.1 ms)")]
    public bool IsDirty() => A3dService.IsDirty(_doc, _baseline);

    private static byte[] NoisyPng(Random random)
    {
        var image = new PixelImage(2048, 2048);
        random.NextBytes(image.Bytes);
        // Setting the top five bits puts each byte in 248 to 255 and leaves three random bits:
        // 0x03 becomes 0xFB.
        foreach (ref byte channel in image.Bytes)
            channel |= 0xF8;
        return ImageCodec.EncodePng(image);
    }
}
