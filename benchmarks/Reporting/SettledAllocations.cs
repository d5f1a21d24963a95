using System.Reflection;
using BenchmarkDotNet.Running;

namespace Velk.Benchmarks;

/// <summary>
/// What every thread allocates while a benchmark's work runs, counted only once the finalizer thread has done what the
/// collection before it left. After each full collection the runtime trims its shared array pools there, some 3 KB, and the
/// suite's own reading of allocations forces such a collection just before it starts counting.
/// </summary>
internal static class SettledAllocations
{
    private static readonly Dictionary<string, double> PerCall = [];

    /// <param name="benchmark">The benchmark method, which is also the work.</param>
    public static void Measure(Action benchmark, int calls) => PerCall[KeyOf(benchmark.Method)] = Count(benchmark, calls) / (double)calls;

    /// <summary>Any allocation at all gives at least a byte.</summary>
    public static long? Of(BenchmarkCase benchmark) =>
        PerCall.TryGetValue(KeyOf(benchmark.Descriptor.WorkloadMethod), out double bytes) ? (long)Math.Ceiling(bytes) : null;

    private static string KeyOf(MethodInfo method) => $"{method.DeclaringType}.{method.Name}";

    private static long Count(Action work, int calls)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < calls; i++)
            work();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
