/*
 * Turns a false condition into an exception, and lets the compiler's null analysis rely on the
 * condition afterwards.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velk.Soak;

internal sealed class CheckFailedException(string message) : Exception(message)
{
    public static void Require([DoesNotReturnIf(false)] bool condition, string otherwise)
    {
        if (!condition)
            throw new CheckFailedException(otherwise);
    }
}
