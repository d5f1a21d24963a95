using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Velk.Platform.Imaging;

namespace Velk.Platform.Tests;

public class StripPngWriterTests
{
    // Widths that give one strip, and several with a short last one; 0x01336699 is what a premultiplying decode destroys.
    [Theory]
    [InlineData(37, 21)]
    [InlineData(1024, 2050)]
    [InlineData(8192, 300)]
    public void PixelsComeBackExactlyAndTheStreamChecksOut(int width, int height)
    {
        var original = new PixelImage(width, height);
        new Random(width).NextBytes(original.Bytes);
        original[0, 0] = new Color32(0x33, 0x66, 0x99, 0x01);

        byte[] png = ImageCodec.EncodePng(original);

        Assert.Equal(original.Pixels, ImageCodec.Decode(png)!.Pixels);
        Assert.Equal(png, ImageCodec.EncodePng(original));
        // The class library's inflater checks the whole stream's sum, which the strips' sums are combined into.
        using var inflated = new MemoryStream();
        new ZLibStream(new MemoryStream(ImageData(png)), CompressionMode.Decompress).CopyTo(inflated);
        Assert.Equal((long)height * (1 + width * 4), inflated.Length);
    }

    [Fact]
    public void ANativeImageEncodesItsRewrittenRowsAndStaysAsItWas()
    {
        var source = new PixelImage(300, 40);
        new Random(3).NextBytes(source.Bytes);
        using NativeImage image = NativeImage.Decode(ImageCodec.EncodePng(source))!;

        byte[] png = image.EncodePng(row => row.Reverse());

        PixelImage rewritten = ImageCodec.Decode(png)!;
        for (int y = 0; y < source.Height; y++)
            Assert.Equal(source.Row(y).ToArray().Reverse(), rewritten.Row(y).ToArray());
        Assert.Equal(source.Pixels, ImageCodec.Decode(image.EncodePng(null))!.Pixels);
    }

    // Stored textures keep the bytes that this writer has always made of the same pixels, for noise and for smooth rows.
    [Fact]
    public void TheSamePixelsMakeTheBytesTheyAlwaysMade()
    {
        var noise = new PixelImage(1000, 70);
        new Random(7).NextBytes(noise.Bytes);
        var smooth = new PixelImage(1003, 1100);
        smooth.Fill((x, y) => new Color32((byte)(x * 3 ^ y), (byte)(x + y), (byte)((x * y) >> 4), (byte)(255 - (y >> 3))));

        string[] hashes = [.. new[] { noise, smooth }.Select(image => Convert.ToHexStringLower(SHA256.HashData(ImageCodec.EncodePng(image))))];

        Assert.Equal(["0139b252b0767ac35aab81d2f1f66871ab5a2006ab9250bbe8d81122ec29f86e", "834a57227e39c70188aadcdb938ff2f002c8606d135107e213e5a5d8804754e1"], hashes);
    }

    private static byte[] ImageData(byte[] png)
    {
        using var data = new MemoryStream();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8))
                data.Write(png, at + 8, length);
            at += 12 + length;
        }

        return data.ToArray();
    }
}
