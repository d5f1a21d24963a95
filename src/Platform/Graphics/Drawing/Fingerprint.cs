using System.Runtime.InteropServices;

namespace Velk.Platform.Graphics;

/// <summary>A running 64-bit hash of everything that goes into a picture, so that an unchanged one is not drawn again.</summary>
internal struct Fingerprint
{
    private const ulong GoldenRatio = 0x9E3779B97F4A7C15;

    public ulong Value { get; private set; }

    /// <summary>Adds a value whose size is a multiple of four bytes and that has no padding.</summary>
    public void Add<T>(in T value) where T : unmanaged => AddRange(new ReadOnlySpan<T>(in value));

    public void AddRange<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        ulong hash = Value;
        foreach (uint word in MemoryMarshal.Cast<T, uint>(values))
        {
            hash = (hash + word + 1) * GoldenRatio;
            hash ^= hash >> 29;
        }
        Value = hash;
    }
}
