/*
 * Keeps the suite's console output down to benchmark names and errors, which arrive as whole
 * lines; partial writes are dropped.
 */
using BenchmarkDotNet.Loggers;

namespace Velk.Benchmarks;

/// <summary>Lets through the name of each benchmark as it starts, and errors.</summary>
internal sealed class ProgressLogger : ILogger
{
    private const string StartMark = "// Benchmark: ";

    public string Id => nameof(ProgressLogger);
    public int Priority => 0;

    public void WriteLine(LogKind logKind, string text)
    {
        // "// Benchmark: Some.Method: Job-X" prints as "Some.Method", while errors go to the error
        // stream.
        if (logKind == LogKind.Error)
            Console.Error.WriteLine(text);
        else if (text.StartsWith(StartMark))
            Console.WriteLine(text[StartMark.Length..].Split(": Job")[0]);
    }

    public void Write(LogKind logKind, string text) { }

    public void WriteLine() { }

    public void Flush() { }
}
