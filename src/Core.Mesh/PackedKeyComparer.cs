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

    // Seeded anew in every run: keys come from files, and a fixed hash lets a crafted one give thousands of keys one bucket.
    public int GetHashCode(long key) => HashCode.Combine((int)key, (int)(key >> 32));
}
