namespace Velk.Core.Mesh;

/// <summary>An undirected edge as one long: the smaller vertex index in the high half, the larger in the low half.</summary>
public static class EdgeKey
{
    public static long Pack(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>The edge from a loop's corner to the next one.</summary>
    public static long OfCorner(ReadOnlySpan<int> loop, int corner) =>
        Pack(loop[corner], loop[corner + 1 == loop.Length ? 0 : corner + 1]);

    public static IEnumerable<long> OfLoop(int[] loop) => loop.Select((_, corner) => OfCorner(loop, corner));

    public static int Min(long key) => (int)(key >> 32);

    public static int Max(long key) => (int)key;
}
