/*
 * Keeps an image in one array, row after row; the indexer, row spans and byte view all alias it,
 * so a write through one shows in the others.
 */
using System.Runtime.InteropServices;

namespace Velk.Platform.Imaging;

/// <summary>RGBA8 pixels in main memory, with straight alpha. Row 0 is the bottom row.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        // A product past int range throws here instead of wrapping to a wrong length.
        Pixels = new Color32[checked(width * height)];
    }

    public PixelImage(int width, int height, Color32 fill) : this(width, height) => Array.Fill(Pixels, fill);

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public Span<byte> Bytes => MemoryMarshal.AsBytes(Pixels.AsSpan());

    /// <summary>
    /// Only the array's bounds are checked: at width 4, (4, 0) is index 4, the pixel (0, 1).
    /// </summary>
    public ref Color32 this[int x, int y] => ref Pixels[y * Width + x];

    public Span<Color32> Row(int y) => Pixels.AsSpan(y * Width, Width);

    /// <summary>Sets every pixel from its x and y, rows side by side.</summary>
    public void Fill(Func<int, int, Color32> pixelAt) => Parallel.For(0, Height, y =>
    {
        // Rows don't overlap, so no lock is needed, but pixelAt is called from several threads at
        // once.
        Span<Color32> row = Row(y);
        for (int x = 0; x < row.Length; x++)
            row[x] = pixelAt(x, y);
    });

    /// <summary>
    /// Swaps rows from the outside in; of 5 rows, 0 and 4, then 1 and 3 trade places and 2 stays.
    /// </summary>
    internal void FlipRows()
    {
        var spare = new Color32[Width];
        for (int low = 0, high = Height - 1; low < high; low++, high--)
        {
            Row(low).CopyTo(spare);
            Row(high).CopyTo(Row(low));
            spare.CopyTo(Row(high));
        }
    }
}
