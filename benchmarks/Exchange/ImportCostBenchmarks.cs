/*
 * Times one import that should succeed and three that should be refused, on GLB bytes generated in
 * setup so that building them is not timed. The refusals go through a shared helper that turns the
 * expected exception into a result.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Render;

namespace Velk.Benchmarks;

/// <summary>
/// Small files that ask for far more than their bytes, imported or refused from bytes in memory. Their peak memory is what
/// <c>import-cost</c> (<see cref="ImportCostRun"/>) measures.
/// </summary>
public class ImportCostBenchmarks
{
    private byte[] _tinted = [], _samplers = [], _primitives = [], _channels = [];

    [GlobalSetup]
    public void Setup()
    {
        _tinted = CostlyGlbs.Tinted(40, 1);
        // Each entry is an empty object plus a comma, so a million of them make about 3 MB of
        // JSON.
        _samplers = CostlyGlbs.Listing("samplers", 1_000_000);
        _primitives = CostlyGlbs.Listing("primitives", 300_000);
        _channels = CostlyGlbs.Listing("channels", 160_000);
    }

    [Benchmark(Description = "Import 40 materials that tint one 8192² texture (2000 ms)")]
    public ImportedModel Tinted() => ImportedModel.Build(_tinted, "tinted", CancellationToken.None);

    [Benchmark(Description = "Refuse 1M samplers, 3 MB (50 ms)")]
    public string Samplers() => Refusal(_samplers);

    [Benchmark(Description = "Refuse 300k primitives, 9 MB (50 ms)")]
    public string Primitives() => Refusal(_primitives);

    [Benchmark(Description = "Refuse 160k animation channels, 8 MB (50 ms)")]
    public string Channels() => Refusal(_channels);

    /// <summary>
    /// Only InvalidDataException counts as a refusal and gives its message; other exceptions
    /// propagate, and a completed import throws, so neither passes for a quick refusal.
    /// </summary>
    private static string Refusal(byte[] glb)
    {
        try
        {
            ImportedModel.Build(glb, "listed", CancellationToken.None);
        }
        catch (InvalidDataException refusal)
        {
            return refusal.Message;
        }

        throw new InvalidOperationException("The file was imported.");
    }
}
