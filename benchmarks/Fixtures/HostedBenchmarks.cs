using BenchmarkDotNet.Attributes;
using Velk.Tests.Support;

namespace Velk.Benchmarks;

/// <summary>Benchmarks in an offscreen host. It starts on first use, because its GL context belongs to that thread.</summary>
public abstract class HostedBenchmarks
{
    protected TestHost Test => field ??= new TestHost();

    [GlobalCleanup]
    public virtual void CloseHost() => Test.Dispose();
}
