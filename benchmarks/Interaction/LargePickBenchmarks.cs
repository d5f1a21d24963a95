using BenchmarkDotNet.Attributes;
using Velk.App.Interaction;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Graphics;

namespace Velk.Benchmarks;

/// <summary>
/// Picks on imported sheets of 100,000 and 1,000,000 triangles, seen from above as a whole, along rays that walk over the
/// sheet so that no one path through the mesh stands in for the rest. Growth is the 1M figure over the 100k one.
/// </summary>
public class LargePickBenchmarks : HostedBenchmarks
{
    private const int RayCount = 64;

    private readonly Vector3[] _origins = new Vector3[RayCount];
    private EditablePoly _sheet = null!;
    private Camera _camera = null!;
    private int _ray;

    [Params(100_000, 1_000_000)]
    public int Triangles { get; set; }

    [Params(SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face)]
    public SubObjectLevel Level { get; set; }

    /// <summary>Ignoring back faces, a vertex or an edge must also be seen: each candidate that would win is tested.</summary>
    [Params(false, true)]
    public bool IgnoreBackface { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int rows = Triangles == 1_000_000 ? 500 : 200;
        _sheet = Meshes.ImportedSheet(Triangles / rows / 2, rows);
        _camera = Test.Add<Camera>();
        _camera.Node.Position = new Vector3(0.5f, 1.5f, 0.5f);
        _camera.Node.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        var random = new Random(1);
        for (int i = 0; i < RayCount; i++)
            _origins[i] = new Vector3(0.05f + 0.9f * random.NextSingle(), 1.5f, 0.05f + 0.9f * random.NextSingle());
        Check.That(
            MeshTriangulation.Get(_sheet).TriangleCount == Triangles && _origins.All(origin => Pick(origin).IsValid),
            "The sheet does not exercise what is measured.");
    }

    [Benchmark(Description = "Pick in a large mesh (2 ms)")]
    public PickResult Pick() => Pick(_origins[_ray++ % RayCount]);

    // The first pick after an edit walks the plain loops, the second builds the level's tree: the cost of an edit.
    [Benchmark(Description = "First two picks after an edit of a large mesh (400 ms)")]
    public PickResult PickTwiceAfterAnEdit()
    {
        _sheet.Stale();
        Pick();
        return Pick();
    }

    private PickResult Pick(Vector3 origin) =>
        PickingSystem.Pick(_sheet, origin, -Vector3.UnitY, _camera, Level, IgnoreBackface);
}
