using System.Diagnostics.CodeAnalysis;

namespace Velk.Benchmarks;

internal static class Check
{
    /// <summary>Fails a benchmark that would otherwise time something else than it says.</summary>
    public static void That([DoesNotReturnIf(false)] bool condition, string failure)
    {
        if (!condition)
            throw new InvalidOperationException(failure);
    }
}
