using BenchmarkDotNet.Attributes;

namespace Velk.Benchmarks;

/// <summary>Orbiting a sphere that is the only object shown, each frame as the window draws it.</summary>
public class OrbitBenchmarks : StudioOrbitBenchmarks
{
    [Params(100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void ShowTheSphereAloneAndPressOnTheCanvas()
    {
        ShowSphereAlone(Triangles);
        PressOnEmptyCanvas();
    }

    [Benchmark(Description = "Orbit frame as the window draws it (16 ms)")]
    public bool Orbit() => OrbitFrame();
}
