using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.UI;

/// <summary>
/// The four views of a multiview task on one picture: front and left above, back and right below, each fitted into its
/// quarter. A view that is missing or cannot be decoded leaves its quarter empty.
/// </summary>
internal static class ViewSheet
{
    public const string Layout = "左上front、右上left、左下back、右下right";

    private const int Cell = 256;
    private const int Gap = 4;
    private static readonly Color32 Empty = new(38, 42, 52, 255);
    private static readonly Color32 Ground = new(20, 23, 31, 255);

    /// <param name="views">PNG or JPEG bytes, front, left, back, right; entries may be null.</param>
    public static PixelImage Of(IReadOnlyList<byte[]?> views)
    {
        const int side = (2 * Cell) + Gap;
        var sheet = new PixelImage(side, side, Ground);
        for (int i = 0; i < views.Count && i < 4; i++)
        {
            // Row 0 is the bottom row, so the first two views go into the upper half.
            (int left, int bottom) = (i % 2 * (Cell + Gap), i < 2 ? Cell + Gap : 0);
            if (views[i] is { } bytes && ImageCodec.Decode(bytes) is { } view)
                Fit(view, sheet, left, bottom);
            else
                Fill(sheet, left, bottom, Cell, Cell, Empty);
        }

        return sheet;
    }

    private static void Fit(PixelImage view, PixelImage sheet, int left, int bottom)
    {
        float scale = Math.Min((float)Cell / view.Width, (float)Cell / view.Height);
        int width = Math.Max(1, (int)(view.Width * scale)), height = Math.Max(1, (int)(view.Height * scale));
        (left, bottom) = (left + ((Cell - width) / 2), bottom + ((Cell - height) / 2));
        for (int y = 0; y < height; y++)
        {
            Span<Color32> row = sheet.Row(bottom + y).Slice(left, width);
            Span<Color32> source = view.Row(Math.Min(view.Height - 1, (int)(y / scale)));
            for (int x = 0; x < width; x++)
                row[x] = source[Math.Min(view.Width - 1, (int)(x / scale))];
        }
    }

    private static void Fill(PixelImage sheet, int left, int bottom, int width, int height, Color32 colour)
    {
        for (int y = bottom; y < bottom + height; y++)
            sheet.Row(y).Slice(left, width).Fill(colour);
    }
}
