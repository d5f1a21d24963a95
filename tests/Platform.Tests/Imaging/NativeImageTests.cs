using System.Runtime.InteropServices;
using System.Security.Cryptography;
using SkiaSharp;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class NativeImageTests
{
    public static TheoryData<string, byte[]> Jpegs => new()
    {
        { "one scan, in bands that strips of the PNG straddle", PhotoImages.Jpeg(4096, 1200, seed: 1) },
        { "one scan, a height that no band divides", PhotoImages.Jpeg(333, 1301, seed: 2) },
        { "one scan, too short for bands", PhotoImages.Jpeg(300, 200, seed: 3) },
        { "progressive, whole", CraftedImages.ProgressiveJpeg(512, 1024, scans: 10) },
        { "one scan cut short, refused either way", CutShort(PhotoImages.Jpeg(640, 1536, seed: 4)) },
    };

    // Images of one scan tall enough for bands: each sampling of the colour planes, heights that no block row divides.
    public static TheoryData<string, byte[], bool> BandedJpegs => new()
    {
        { "colour at a quarter", PhotoImages.Jpeg(1000, 1337, 5, SKJpegEncoderDownsample.Downsample420), true },
        { "colour at half across", PhotoImages.Jpeg(777, 1100, 6, SKJpegEncoderDownsample.Downsample422), true },
        { "colour in full", PhotoImages.Jpeg(640, 1536, 7, SKJpegEncoderDownsample.Downsample444), true },
        { "grey", PhotoImages.Jpeg(513, 1030, 8, SKJpegEncoderDownsample.Downsample444, grey: true), true },
        { "bytes after the last block, whole", WithBytesAfterTheScan(PhotoImages.Jpeg(600, 1200, 9, SKJpegEncoderDownsample.Downsample420)), false },
    };

    private static byte[] CutShort(byte[] jpeg) => jpeg[..(jpeg.Length * 2 / 3)];

    private static byte[] WithBytesAfterTheScan(byte[] jpeg) => [.. jpeg[..^2], 0x12, 0x34, 0x56, .. jpeg[^2..]];

    // Bands are decoded side by side and stitched from the codes of the whole; every row must be the whole decode's.
    // Coded data that is not exactly what the frame asks for is left to a whole decode, which decides.
    [Theory]
    [MemberData(nameof(BandedJpegs))]
    public void AJpegOfOneScanDecodesInBandsToTheRowsOfAWholeDecode(string road, byte[] jpeg, bool inBands)
    {
        PixelImage whole = ImageCodec.Decode(jpeg)!;
        using NativeImage decoded = NativeImage.DecodeOn(jpeg, ImageCodec.DefaultMaxSide, cores: 4)!;

        Assert.Equal(inBands, decoded.InBands);
        for (int y = 0; y < whole.Height; y++)
            Assert.True(decoded.RowBytes(y).SequenceEqual(MemoryMarshal.AsBytes(whole.Row(whole.Height - 1 - y))), $"{road}: row {y}");
    }

    // The system's decoder where it is installed, else the decode in bands, must give every pixel that a whole decode
    // gives, or fail where that fails; the PNG made aside must be the one our writer makes of the whole image at once.
    [Theory]
    [MemberData(nameof(Jpegs))]
    public async Task AJpegDecodesToTheRowsOfAWholeDecode(string road, byte[] jpeg)
    {
        PixelImage? whole = ImageCodec.Decode(jpeg);
        using NativeImage? decoded = NativeImage.Decode(jpeg);

        Assert.True((whole is null) == (decoded is null), road);
        for (int y = 0; whole is not null && y < whole.Height; y++)
            Assert.True(decoded!.RowBytes(y).SequenceEqual(MemoryMarshal.AsBytes(whole.Row(whole.Height - 1 - y))), $"{road}: row {y}");
        if (whole is not null)
        {
            (byte[] aside, byte[]? sha256) = await decoded!.EncodePngAside(row => row.Reverse());
            Assert.Equal(decoded.EncodePng(row => row.Reverse()), aside);
            Assert.Equal(SHA256.HashData(aside), sha256);
        }
    }
}
