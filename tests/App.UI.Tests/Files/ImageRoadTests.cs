using System.Buffers.Binary;
using Velk.App.Paint;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// Every road by which encoded images reach the decoder, each with the images whose structure asks the decoder for far more
/// than their pixels: long text before the data, a compressed text that would inflate a thousandfold, a JPEG of many scans.
/// Each must decode cheaply to the right pixels or be refused in words before any decoding, and our own PNG must pass.
/// </summary>
public class ImageRoadTests
{
    private const int TextBytes = 3 << 20;
    private const int BombBytes = 64 << 20;
    private const int ManyScans = 98;
    private const int NormalScans = 10;
    private const int OneColourSide = 4096;
    private static readonly Color32 Colour = new(30, 160, 90, 255);
    private const string PickedTooLarge = "请选择 PNG 或 JPG，最长边≤4096，像素总数≤4194304";
    private const string AiTooLarge = "请选择不超过4096像素、4194304总像素、16MiB的PNG或JPEG";

    private const string ArchiveTooLarge = "A3D-TEX-SIZE 尺寸";
    private const string ReferenceTooLarge = "参考图尺寸或图像元数据无效";

    /// <summary>
    /// A road: what it makes of the bytes, as the first pixel it shows, or its refusal. PNG-only roads take no JPEG. A road
    /// with limits of its own says them, before the decoder is asked, of an image whose size its header gives beyond them.
    /// </summary>
    private sealed record Road(Func<byte[], Color32> FirstPixel, bool PngOnly = false, Func<int, long, string?>? TooLarge = null);

    // By the longest side and the pixels.
    private static string? Picked(int side, long pixels, string refusal) =>
        side > ArchiveReferenceImage.MaxDimension || pixels > ArchiveReferenceImage.MaxPixels ? refusal : null;

    private static string? Archived(int side, long pixels) =>
        side > A3dTextureFormat.MaxDimension ? ArchiveTooLarge : Picked(side, pixels, ReferenceTooLarge);

    private static readonly Dictionary<string, Road> Roads = new()
    {
        ["decoder"] = new(bytes => (ImageCodec.Decode(bytes) ?? throw new InvalidDataException(ImageCodec.Refusal(bytes, "无法解码"))).Pixels[0]),
        ["native decoder"] = new(bytes =>
        {
            using NativeImage image = NativeImage.Decode(bytes) ?? throw new InvalidDataException(ImageCodec.Refusal(bytes, "无法解码"));
            return ImageCodec.Decode(image.EncodePng(null))!.Pixels[0];
        }),
        ["GLB image by buffer view"] = new(
            bytes => Imported(HandMadeGlb.Build(bytes, "images/0/mimeType", $"\"{TypeOf(bytes)}\"")), TooLarge: Imported),
        ["GLB data URI"] = new(bytes => Imported(HandMadeGlb.Build(
            "images", $$"""[{"uri": "data:{{TypeOf(bytes)}};base64,{{Convert.ToBase64String(bytes)}}"}]""")), TooLarge: Imported),
        [".a3d texture, read back for paint"] = new(bytes =>
        {
            using var host = new TestHost();
            using Texture texture = PaintPersistence.Decode(Reopened(bytes).Objects[0].Texture, "贴图解码失败")!;
            return texture.ReadImage().Pixels[0];
        }, PngOnly: true, Archived),
        [".a3d reference image"] = new(bytes =>
        {
            ArchiveReferenceImage image = Reopened(bytes).ReferenceImage!;
            ReferenceImagePanel.ValidateArchiveImage(image);
            return ImageCodec.Decode(image.Image.Bytes)!.Pixels[0];
        }, PngOnly: true, Archived),
        ["reference image picker"] = new(bytes => ImageCodec.Decode(ReferenceImagePanel.ToPng(bytes).Bytes)!.Pixels[0], TooLarge: (side, pixels) => Picked(side, pixels, PickedTooLarge)),
        ["AI picture"] = new(bytes => ImageCodec.Decode(AiProductionWorkflow.ImagePng(bytes))!.Pixels[0], TooLarge: (side, pixels) => Picked(side, pixels, AiTooLarge)),
        ["AI texture candidate"] = new(bytes =>
        {
            using var host = new TestHost();
            using Texture texture = AiTextureWorkflow.Decode(bytes);
            return texture.ReadImage().Pixels[0];
        }, PngOnly: true, (side, _) => side > 2048 ? "预览贴图超过2048像素上限" : null),
    };

    /// <summary>Each case, its bytes, and the pixel it shows or the words that refuse it, before any road's own limits.</summary>
    private static readonly Dictionary<string, (Func<byte[]> Make, Color32? Pixel, string? Refusal)> Cases = new()
    {
        ["3 MB of text"] = (() => CraftedImages.TextPng(Colour, TextBytes), Colour, null),
        ["zTXt of 64 MB"] = (() => CraftedImages.TextPng(Colour, BombBytes, compressed: true), Colour, null),
        ["98 scans of 4096²"] = (() => CraftedImages.ProgressiveJpeg(4096, 4096, ManyScans), null, $"JPEG 分 {ManyScans} 遍渐进扫描，4096×4096"),
        ["normal progressive"] = (() => CraftedImages.ProgressiveJpeg(64, 48, NormalScans), CraftedImages.JpegGrey, null),
        ["our own PNG"] = (() => Pictures.Png(Colour, 4), Colour, null),
        ["8193 a side"] = (() => Pictures.Png(Colour, 8193, 1), null, "图像 8193×1 超过每边 8192 像素的上限；请缩小到每边 8192 像素以内后重新导出"),
        ["a PNG header that lies"] = (() => CraftedImages.LyingPng(8192, 6_800_000), null,
            "PNG 图像头声明 8192×8192，图像数据却只有 6,"),
        ["a JPEG frame that lies"] = (() => CraftedImages.Resized(CraftedImages.ProgressiveJpeg(64, 48, NormalScans), 8192, 8192), null,
            "JPEG 帧头声明 8192×8192，编码数据却只有 "),
    };

    private static readonly Dictionary<string, byte[]> Made = [];

    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach ((string road, Road how) in Roads)
        {
            foreach (string name in Cases.Keys.Where(name => !how.PngOnly || TypeOf(Bytes(name)) == "image/png"))
                rows.Add(road, name);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EveryRoadDecodesCheaplyOrRefusesInWords(string road, string name)
    {
        (_, Color32? pixel, string? refusal) = Cases[name];
        byte[] bytes = Bytes(name);
        Road how = Roads[road];
        ImageStructure walked = ImageStructure.Walk(bytes);
        if (how.TooLarge?.Invoke(Math.Max(walked.Width, walked.Height), (long)walked.Width * walked.Height) is { } tooLarge)
            (pixel, refusal) = (null, tooLarge);

        if (pixel is { } expected)
            Assert.Equal(expected, how.FirstPixel(bytes));
        else
            Assert.Contains(refusal!, Assert.ThrowsAny<Exception>(() => how.FirstPixel(bytes)).Message, StringComparison.Ordinal);
    }

    // The largest that deflate or a Huffman-coded JPEG can make of their bytes is compared with what the header claims; an
    // image of one colour, which compresses best, still decodes.
    [Theory]
    [InlineData("a PNG header that lies", false)]
    [InlineData("a JPEG frame that lies", false)]
    [InlineData("one colour, PNG", true)]
    [InlineData("one colour, JPEG", true)]
    public void AHeaderThatClaimsMoreThanItsDataIsRefusedBeforeItsPixelsAreAllocated(string name, bool decodes)
    {
        byte[] bytes = name switch
        {
            "one colour, PNG" => Pictures.Png(Colour, OneColourSide, OneColourSide),
            "one colour, JPEG" => ImageCodec.EncodeJpeg(new PixelImage(OneColourSide, OneColourSide)),
            _ => Bytes(name),
        };
        long before = GC.GetAllocatedBytesForCurrentThread();
        PixelImage? image = ImageCodec.Decode(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(decodes, image is not null);
        if (!decodes)
            Assert.InRange(allocated, 0, 1 << 20);
    }

    /// <summary>What the walk itself gives for each case: the text left out, the scans counted, our own PNG untouched.</summary>
    [Theory]
    [InlineData("3 MB of text", TextBytes, 0)]
    [InlineData("zTXt of 64 MB", 1, 0)]
    [InlineData("normal progressive", 0, NormalScans)]
    [InlineData("our own PNG", 0, 0)]
    public void TheWalkLeavesOutWhatChangesNoPixel(string name, long leastLeftOut, int scans)
    {
        ImageStructure walked = ImageStructure.Walk(Bytes(name));

        Assert.Null(walked.Refusal);
        Assert.Equal(scans, walked.Scans);
        Assert.InRange(walked.LeftOutBytes, leastLeftOut, leastLeftOut == 0 ? 0 : TextBytes + 64);
    }

    private static readonly Dictionary<string, Func<byte[]>> Broken = new()
    {
        ["PNG cut within its data"] = () => Pictures.Png(Colour, 4)[..^20],
        ["PNG header checksum"] = () => Flipped(Pictures.Png(Colour, 4), Pictures.Png(Colour, 4).Length - 29),
        ["PNG without a header"] = () => [.. Pictures.Png(Colour, 4)[..8], .. CraftedImages.Chunk("IDAT", [1])],
        ["JPEG scan before its frame"] = () => [0xFF, 0xD8, 0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 0, 0, 0xFF, 0xD9],
        ["JPEG length past the end"] = () => [0xFF, 0xD8, 0xFF, 0xE1, 0x40, 0, 0xFF, 0xD9],
    };

    public static TheoryData<string> BrokenNames => [.. Broken.Keys];

    /// <summary>A broken file is refused in words before the library sees it, by every road alike.</summary>
    [Theory]
    [MemberData(nameof(BrokenNames))]
    public void ABrokenFileIsRefusedInWords(string name)
    {
        byte[] bytes = Broken[name]();

        Assert.Matches("文件(不完整|已损坏)|无法解码", ImageStructure.Walk(bytes).Refusal);
        Assert.Null(ImageCodec.Decode(bytes));
    }

    private static readonly Dictionary<string, Func<byte[]>> Tolerated = new()
    {
        ["PNG without its end chunk"] = () => Pictures.Png(Colour, 4)[..^12],
        ["PNG unknown critical chunk"] = () => Inserted(Pictures.Png(Colour, 4), CraftedImages.Chunk("QUUX", [1])),
        ["PNG long transparency"] = () => Inserted(Pictures.Png(Colour, 4), CraftedImages.Chunk("tRNS", new byte[4096])),
        ["PNG text checksum"] = () => Flipped(CraftedImages.TextPng(Colour, 10), Pictures.Png(Colour, 4).Length - 33 + 1),
        ["JPEG without its end marker"] = () => CraftedImages.ProgressiveJpeg(16, 16, 3)[..^2],
    };

    public static TheoryData<string> ToleratedNames => [.. Tolerated.Keys];

    /// <summary>What the decoder reads past, or takes as far as it goes, the walk passes on: such files decoded before.</summary>
    [Theory]
    [MemberData(nameof(ToleratedNames))]
    public void WhatTheDecoderToleratesStillDecodes(string name)
    {
        byte[] bytes = Tolerated[name]();

        Assert.Null(ImageStructure.Walk(bytes).Refusal);
        Assert.Equal(name.StartsWith("JPEG", StringComparison.Ordinal) ? CraftedImages.JpegGrey : Colour, ImageCodec.Decode(bytes)!.Pixels[0]);
    }

    // Profiles, EXIF and comments change no pixel when decoding without colour management or rotation, so they are left out.
    [Fact]
    public void AJpegDecodesAsItWasWithoutItsMetadata()
    {
        var image = new PixelImage(16, 16);
        image.Fill((x, y) => new Color32((byte)(x * 16), (byte)(y * 16), 90, 255));
        byte[] jpeg = ImageCodec.EncodeJpeg(image);
        byte[] exif = [0xFF, 0xE1, 0x00, 0x0A, .. "Exif\0\0abcd"u8[..8], 0xFF, 0xFE, 0x00, 0x05, 1, 2, 3];
        byte[] decorated = [.. jpeg[..2], .. exif, .. jpeg[2..]];

        ImageStructure walked = ImageStructure.Walk(decorated);

        Assert.Equal(exif.Length, walked.LeftOutBytes);
        Assert.Equal(1, walked.Scans);
        Assert.Equal(ImageCodec.Decode(jpeg)!.Pixels, ImageCodec.Decode(decorated)!.Pixels);
    }

    // Reading a project back must not alter a paint target's bytes, which round-trip exactly through decode and encode.
    [Fact]
    public void APaintTargetRoundTripsByteForByte()
    {
        byte[] png = Pictures.Png((x, y) => new Color32((byte)(x * 30), (byte)(y * 30), 7, (byte)(1 + x + y)), 8, 8);

        Assert.Equal(png, ImageCodec.EncodePng(ImageCodec.Decode(png)!));
        Assert.Equal(0, ImageStructure.Walk(png).LeftOutBytes);
    }

    private static readonly Dictionary<string, (Func<byte[], byte[]> Edit, bool Plain)> Kinds = new()
    {
        ["our own"] = (png => png, true),
        ["with significant bits"] = (png => [.. png[..33], .. CraftedImages.Chunk("sBIT", [8, 8, 8, 8]), .. png[33..]], true),
        ["with text"] = (png => [.. png[..33], .. CraftedImages.Chunk("tEXt", "a\0b"u8), .. png[33..]], false),
        ["with a suggested palette"] = (png => [.. png[..33], .. CraftedImages.Chunk("PLTE", [1, 2, 3]), .. png[33..]], false),
        ["without its end chunk"] = (png => png[..^12], false),
        ["with bytes after its end"] = (png => [.. png, 0], false),
        ["of RGB"] = (png => WithHeader(png, 25, 2), false),
        ["of 16 bits"] = (png => WithHeader(png, 24, 16), false),
        ["interlaced"] = (png => WithHeader(png, 28, 1), false),
    };

    public static TheoryData<string> KindNames => [.. Kinds.Keys];

    // An import keeps such a PNG as it is rather than encoding its pixels again.
    [Theory]
    [MemberData(nameof(KindNames))]
    public void OnlyAPlainRgbaPngOfOurOwnKindIsPlain(string name)
    {
        (Func<byte[], byte[]> edit, bool plain) = Kinds[name];

        ImageStructure walked = ImageStructure.Walk(edit(Pictures.Png(Colour, 4)));

        Assert.Null(walked.Refusal);
        Assert.Equal(plain, walked.IsPlainRgbaPng);
    }

    private static byte[] WithHeader(byte[] png, int at, byte value)
    {
        byte[] edited = [.. png];
        edited[at] = value;
        BinaryPrimitives.WriteUInt32BigEndian(edited.AsSpan(29), Crc32.Compute(edited.AsSpan(12, 17)));
        return edited;
    }

    private static byte[] Bytes(string name)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(name, out byte[]? bytes))
                Made[name] = bytes = Cases[name].Make();
            return bytes;
        }
    }

    private static byte[] Flipped(byte[] bytes, int fromEnd)
    {
        bytes[^fromEnd] ^= 0x55;
        return bytes;
    }

    private static byte[] Inserted(byte[] png, byte[] chunk) => [.. png[..33], .. chunk, .. png[33..]];

    private static string TypeOf(byte[] bytes) => bytes[0] == 0x89 ? "image/png" : "image/jpeg";

    // A part whose colour texture is not kept comes as geometry only, and says why.
    private static Color32 Imported(byte[] glb)
    {
        var model = ImportedModel.Build(glb, "road", default);
        ArchiveTexture texture = model.Parts[0].Paint?.Texture ?? throw new NotSupportedException(string.Join("；", model.Warnings));
        return ImageCodec.Decode(texture.Bytes)!.Pixels[0];
    }

    private static string? Imported(int side, long pixels) =>
        side > A3dTextureFormat.MaxDimension ? "基础色贴图尺寸超过工程支持上限，该部件仅保留几何" : null;

    private static ArchiveScene Reopened(byte[] png)
    {
        var doc = new SceneDocument();
        doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One))).SetPaintPng(png);
        ArchiveScene scene = A3dService.ToArchive(doc, null);
        scene.ReferenceImage = new ArchiveReferenceImage { Image = A3dTextureFormat.CreatePng(png), Name = "road" };
        return A3dArchiveReader.ReadFromBytes(A3dArchiveWriter.WriteToBytes(scene, A3dService.MeshesOf(doc))).Manifest;
    }
}
