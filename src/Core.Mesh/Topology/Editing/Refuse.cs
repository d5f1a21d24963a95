using System.Diagnostics.CodeAnalysis;

namespace Velk.Core.Mesh.Topology;

/// <summary>The two ways in which an operation declines, each with a message for the user.</summary>
internal static class Refuse
{
    public static void ArgumentIf([DoesNotReturnIf(true)] bool condition, string message, string? parameter = null)
    {
        if (condition)
            throw new ArgumentException(message, parameter);
    }

    public static void OperationIf([DoesNotReturnIf(true)] bool condition, string message)
    {
        if (condition)
            throw new InvalidOperationException(message);
    }
}
