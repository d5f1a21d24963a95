/*
 * Times the conformal unwrap of two fixed meshes and the packing of 500 rectangles. The inputs are
 * built once with the instance, and the random generator has a fixed seed, so repeated runs work
 * on the same data.
 */
using BenchmarkDotNet.Attributes;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;

namespace Velk.Benchmarks;

public class UvBenchmarks
{
    private readonly UvFlattenOptions _conformal = new() { Method = UvFlattenMethod.ConformalLSCM };
    private readonly EditablePoly _dome = Meshes.Dome(32);
    private readonly EditablePoly _bowls = Meshes.Bowls(2, 50, 100);
    private readonly UvPackIsland[] _packItems;

    public UvBenchmarks()
    {
        var random = new Random(1);
        float Side() => 0.01f + 0.2f * random.NextSingle();
        // Sides fall between about 0.01 and 0.21, and the last argument between about 1.01 and
        // 1.21.
        _packItems = [.. Enumerable.Range(0, 500).Select(id => new UvPackIsland(id, default, new(Side(), Side()), 1 + Side()))];
    }

    [Benchmark(Description = "Conformal unwrap of a 2,048-triangle dome (18 ms)")]
    public UvUnwrapResult UnwrapDome() => Unwrap(_dome);

    [Benchmark(Description = "Conformal unwrap of 20,000 triangles, two bowls of 5,000 quads (100 ms)")]
    public UvUnwrapResult UnwrapBowls() => Unwrap(_bowls);

    [Benchmark(Description = "Pack 500 islands (200 ms)")]
    public UvPackResult Pack() => UvPackMath.Plan(_packItems, UvPackMath.DefaultPadUv, allowRotate: true);

    private UvUnwrapResult Unwrap(EditablePoly patch)
    {
        // Stale comes before each unwrap so that nothing cached on the mesh shortens the timing. A
        // failed unwrap throws instead of being timed as a fast one.
        UvUnwrapResult result = UvUnwrapper.Unwrap(patch.Stale(), null, _conformal);
        return result.Ok ? result : throw new InvalidOperationException(result.Message);
    }
}
