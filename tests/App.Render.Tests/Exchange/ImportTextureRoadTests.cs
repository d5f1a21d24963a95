using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

public class ImportTextureRoadTests
{
    private const string ColourUnreadable = "基础色贴图解码失败";
    private const string DataUnreadable = "材质数据纹理无法取得";

    // A PNG's signature and then nothing that reads: refused at once.
    private static readonly byte[] Junk = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3];

    // More than a megapixel, which was once worked only after all smaller images.
    private static readonly byte[] LargeJpeg = PhotoImages.Jpeg(720, 1536, seed: 1);

    public enum End
    {
        /// <summary>The work runs to its end.</summary>
        Done,

        /// <summary>The import is cancelled as soon as the first image is shown.</summary>
        CancelledAtFirstShow,
    }

    /// <summary>A file's images, each the colour of a part of its own unless a part names it as its normal map.</summary>
    public sealed record Road(string Name, byte[][] Images, int[] NormalOf, End End, string? Told)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Road> Roads =>
    [
        new("a large JPEG of one scan", [LargeJpeg], [], End.Done, null),
        new("eight RGB PNGs side by side", [.. Enumerable.Range(0, 8).Select(i => PhotoImages.RgbPng(200 + i, i))], [], End.Done, null),
        new("our own RGBA PNGs, kept as they are", [Pictures.Png(HandMadeGlb.Top, 64), Pictures.Png(HandMadeGlb.Bottom, 65)], [], End.Done, null),
        new("a progressive JPEG beside a PNG", [CraftedImages.ProgressiveJpeg(256, 512, 10), PhotoImages.RgbPng(200, 1)], [], End.Done, null),
        new("a JPEG cut short after a good image", [PhotoImages.RgbPng(200, 1), LargeJpeg[..(LargeJpeg.Length / 2)]], [], End.Done, ColourUnreadable),
        // The cut JPEG fails only after its bands are decoded, the junk at once: the one asked first is told.
        new("a slow failure asked before a quick one", [LargeJpeg[..(LargeJpeg.Length / 2)], PhotoImages.RgbPng(100, 2), Junk], [-1, 2], End.Done, ColourUnreadable),
        new("a quick failure asked before a slow one", [PhotoImages.RgbPng(100, 2), Junk, LargeJpeg[..(LargeJpeg.Length / 2)]], [1, -1], End.Done, DataUnreadable),
        new("cancelled while images are worked side by side", [.. Enumerable.Range(0, 8).Select(i => PhotoImages.RgbPng(300, i))], [], End.CancelledAtFirstShow, null),
    ];

    // However the images are worked, each PNG kept is what a whole decode of its image and our writer make of it, byte for
    // byte, its record's hash that of those bytes; a failure tells the first in the order asked; and no image is still being worked once the import has ended.
    [Theory]
    [MemberData(nameof(Roads))]
    public void AnImportKeepsEveryImageAsAWholeDecodeMakesItOrTellsTheFirstFailure(Road road)
    {
        using var cancel = new CancellationTokenSource();
        int lateShows = 0;
        bool ended = false;
        Task Show(NativeImage image, IReadOnlyList<(PlannedPng Png, PixelRecipe Recipe)> results)
        {
            if (Volatile.Read(ref ended))
                Interlocked.Increment(ref lateShows);
            if (road.End == End.CancelledAtFirstShow)
                cancel.Cancel();
            return Task.CompletedTask;
        }

        Exception? failure = Record.Exception(() => Check(ImportedModel.Build(Glb(road), "road", cancel.Token, show: Show), road));
        Volatile.Write(ref ended, true);

        Assert.Equal(road.Told, (failure as InvalidDataException)?.Message);
        Assert.Equal(road.End == End.CancelledAtFirstShow, failure is OperationCanceledException);
        Assert.True(road.Told is not null || failure is null || failure is OperationCanceledException, failure?.ToString());
        Thread.Sleep(50);
        Assert.Equal(0, lateShows);
    }

    private static void Check(ImportedModel model, Road road)
    {
        ScenePaint[] paints = [.. model.Parts.Select(part => part.Paint!)];
        int[] colours = [.. Enumerable.Range(0, road.Images.Length).Where(image => !road.NormalOf.Contains(image))];
        Assert.Equal(colours.Length, paints.Length);
        for (int part = 0; part < paints.Length; part++)
        {
            Assert.Equal(AsBefore(road.Images[colours[part]]), paints[part].Texture!.Bytes);
            if (part < road.NormalOf.Length && road.NormalOf[part] >= 0)
                Assert.Equal(AsBefore(road.Images[road.NormalOf[part]]), paints[part].NormalTexture!.Bytes);
            foreach (ArchiveTexture texture in new[] { paints[part].Texture, paints[part].NormalTexture }.OfType<ArchiveTexture>())
                Assert.True(A3dTextureFormat.HashMatches(texture.Hash, texture.Bytes!), $"{road.Name}: part {part}'s hash");
        }
    }

    // What the import stored before images were worked side by side and decoded in bands.
    private static byte[] AsBefore(byte[] image) =>
        ImageStructure.Walk(image).IsPlainRgbaPng ? image : ImageCodec.EncodePng(ImageCodec.Decode(image)!);

    private static byte[] Glb(Road road)
    {
        int[] colours = [.. Enumerable.Range(0, road.Images.Length).Where(image => !road.NormalOf.Contains(image))];
        string List(int count, Func<int, string> item) => $"[{string.Join(',', Enumerable.Range(0, count).Select(item))}]";
        string Material(int part) =>
            "{\"pbrMetallicRoughness\": {\"baseColorTexture\": {\"index\": " + colours[part] + "}}"
            + (part < road.NormalOf.Length && road.NormalOf[part] >= 0 ? ", \"normalTexture\": {\"index\": " + road.NormalOf[part] + "}}" : "}");
        string Image(byte[] bytes) =>
            $$"""{"uri": "data:{{(bytes[0] == 0xFF ? "image/jpeg" : "image/png")}};base64,{{Convert.ToBase64String(bytes)}}"}""";
        return HandMadeGlb.Build(
            "nodes", List(colours.Length, i => $$"""{"mesh": {{i}}}"""), "scenes/0/nodes", List(colours.Length, i => $"{i}"),
            "meshes", List(colours.Length, i => $$"""{"primitives": [{"attributes": {"POSITION": 0, "TEXCOORD_0": 1}, "material": {{i}}}]}"""),
            "materials", List(colours.Length, Material),
            "textures", List(road.Images.Length, i => $$"""{"source": {{i}}}"""),
            "images", List(road.Images.Length, i => Image(road.Images[i])));
    }
}
