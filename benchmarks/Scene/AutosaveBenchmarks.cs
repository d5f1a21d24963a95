/*
 * Builds a scene of 5,000 primitives of the shape under test and times its autosave in two ways.
 * Snapshot only captures the scene, while Write captures it and then writes the archive to a path
 * in the host's temporary folder.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Scene;
using Velk.Core.Mesh.Topology;

namespace Velk.Benchmarks;

/// <summary>
/// The timer's autosave of 5,000 boxes and of 5,000 spheres (16 segments, 8 rings): the snapshot that the main thread takes,
/// against the write that a worker does.
/// </summary>
public class AutosaveBenchmarks : HostedBenchmarks
{
    private const int Objects = 5000;

    private readonly Dictionary<string, SceneDocument> _scenes = [];
    private string _path = "";

    [Params("boxes", "spheres")]
    public string Shape { get; set; } = "boxes";

    [GlobalSetup]
    public void Setup()
    {
        _ = Test.Host;
        _path = Path.Combine(Test.Host.Folders.Temp, "autosave.a3d");
        PrimitiveParams shape = Shape == "boxes"
            ? PrimitiveParams.Box(new(0.5f))
            : PrimitiveParams.Sphere(radius: 0.5f, segments: 16, rings: 8);
        var doc = new SceneDocument();
        for (int i = 0; i < Objects; i++)
            doc.AddMesh(Primitives.Create(shape), $"{Shape}{i}");
        // Both benchmarks look the scene up by Shape, so the key must be that same string.
        _scenes[Shape] = doc;
    }

    [Benchmark(Description = "Autosave snapshot of 5,000 objects, on the main thread (16 ms)")]
    public ArchiveSnapshot Snapshot() => ArchiveSnapshot.Take(_scenes[Shape], "benchmark");

    /// <summary>
    /// The figure includes a fresh snapshot as well as the write; subtract Snapshot's figure to
    /// estimate the write alone.
    /// </summary>
    [Benchmark(Description = "Autosave write of 5,000 objects, on a worker (1000 ms)")]
    public void Write() => ArchiveSnapshot.Take(_scenes[Shape], "benchmark").WriteTo(_path);
}
