namespace Velk.Core.Mesh.Undo;

/// <summary>Order numbers shared by all histories, so that their entries can be merged by age.</summary>
public static class CommandSequence
{
    private static long _value;

    public static long Next() => Interlocked.Increment(ref _value);
}
