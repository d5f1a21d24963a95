namespace Velk.Core.Mesh;

/// <summary>
/// Hashes two indices packed into a long. The default hash XORs the halves, which collides for most edges of a grid.
/// </summary>
public sealed class PackedKeyComparer : IEqualityComparer<long>
{
    public static readonly PackedKeyComparer Instance = new();

    private PackedKeyComparer()
    {
    }

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}
