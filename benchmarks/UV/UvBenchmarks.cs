using BenchmarkDotNet.Attributes;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;

namespace Velk.Benchmarks.UV;

public class UvBenchmarks
{
    private readonly UvFlattenOptions _conformal = new() { Method = UvFlattenMethod.ConformalLSCM };
    private readonly EditablePoly _dome = Dome(32);
    private readonly UvPackIsland[] _packItems;

    public UvBenchmarks()
    {
        var random = new Random(1);
        float Side() => 0.01f + 0.2f * random.NextSingle();
        _packItems = [.. Enumerable.Range(0, 500).Select(id => new UvPackIsland(id, default, new(Side(), Side()), 1 + Side()))];
    }

    [Benchmark(Description = "Conformal unwrap of a 2,048-triangle dome (18 ms)")]
    public UvUnwrapResult UnwrapDome()
    {
        UvUnwrapResult result = UvUnwrapper.Unwrap(_dome, null, _conformal);
        return result.Ok ? result : throw new InvalidOperationException(result.Message);
    }

    [Benchmark(Description = "Pack 500 islands (200 ms)")]
    public UvPackResult Pack() => UvPackMath.Plan(_packItems, UvPackMath.DefaultPadUv, allowRotate: true);

    internal static EditablePoly Dome(int cells)
    {
        var poly = new EditablePoly();
        int row = cells + 1;
        for (int i = 0; i < row * row; i++)
            poly.AddVertex(Vector3.Normalize(new Vector3(2f * (i % row) / cells - 1, 2f * (i / row) / cells - 1, 1)));
        foreach (int corner in Enumerable.Range(0, row * cells).Where(i => i % row < cells))
        {
            poly.AddFace([corner, corner + 1, corner + row + 1]);
            poly.AddFace([corner, corner + row + 1, corner + row]);
        }
        return poly;
    }
}
