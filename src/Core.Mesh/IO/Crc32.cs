using System.Buffers.Binary;

namespace Velk.Core.Mesh.IO;

/// <summary>The checksum of zip entries, which the zip reader of the class library does not verify, and of PNG chunks.</summary>
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320;

    // Row n gives a byte's effect after n further bytes, so eight bytes go in one step.
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint[] table = Table;
        uint crc = uint.MaxValue;
        for (; data.Length >= 8; data = data[8..])
        {
            ulong word = BinaryPrimitives.ReadUInt64LittleEndian(data) ^ crc;
            crc = 0;
            for (int row = 7; row >= 0; row--, word >>= 8)
                crc ^= table[row * 256 + (byte)word];
        }

        foreach (byte value in data)
            crc = table[(byte)(crc ^ value)] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[8 * 256];
        for (uint i = 0; i < table.Length; i++)
        {
            uint crc = i < 256 ? i : table[i - 256];
            for (int bit = 0; bit < 8; bit++)
                crc = (crc >> 1) ^ ((crc & 1) * Polynomial);
            table[i] = crc;
        }

        return table;
    }
}
