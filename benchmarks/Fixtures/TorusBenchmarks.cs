using BenchmarkDotNet.Attributes;
using Velk.Core.Mesh;

namespace Velk.Benchmarks;

/// <summary>Benchmarks at two sizes. Their budgets are for the larger, and the report also checks how the time grows.</summary>
public abstract class TorusBenchmarks
{
    public const int Small = 10_000;
    public const int Large = 100_000;
    public const double MaxGrowth = 15;

    [Params(Small, Large)]
    public int Quads { get; set; }

    protected EditablePoly Torus => field ??= Meshes.Torus(Quads);
}
