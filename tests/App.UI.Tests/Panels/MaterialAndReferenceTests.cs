/*
 * Tests the material fields and the reference image panel through their controls, and the image
 * checks behind them by direct calls. The interface tests each start a ViewportRig, type or press,
 * and read back the status text, the toast and the document. Undo is the usual measure of how many
 * steps an action recorded. Picture supplies plain images of a chosen size, and Import carries one
 * through the file dialog and waits until the panel is ready again.
 */
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.UI.Tests;

public class MaterialAndReferenceTests
{
    [Fact]
    public void MaterialEditsSurviveThePollAndAreOneUndoStep()
    {
        using var rig = new ViewportRig();
        Assert.False(rig.Studio["obj-material-apply"].Enabled);
        rig.Object.SetPaintPng(ImageCodec.EncodePng(Picture(4, 4)));
        rig.Test.StepSeconds(0.3);

        foreach (var (field, bad) in ((string, string)[])[("obj-material-cutoff", "0,3"), ("obj-material-emission-r", "1.5")])
        {
            rig.Type(field, bad);
            rig.Press("obj-material-apply");
            Assert.StartsWith("未应用：", rig.Studio.TextOf("obj-material-status"));
            rig.Type(field, "0");
        }
        Assert.False(rig.Viewport.CanUndo);

        rig.Type("obj-material-cutoff", "0.3");
        rig.Check("obj-material-double", true);
        // Lets time pass between typing and applying: the panel's refresh must not overwrite edits
        // that are not applied yet.
        rig.Test.StepSeconds(0.3);
        rig.Press("obj-material-apply");
        Assert.True(rig.Object.Paint is { Surface: { AlphaCutoff: 0.3f, DoubleSided: true }, Emission: null });
        rig.Press("obj-material-apply");
        Assert.Equal("参数没有变化。", rig.Studio.TextOf("obj-material-status"));
        rig.Viewport.Undo();
        // One undo takes back the cutoff and the double-sided flag together and leaves nothing to
        // undo, so the second, unchanged apply recorded no step.
        Assert.Equal(("0.5", false), (rig.Studio.TextOf("obj-material-cutoff"), rig.Viewport.CanUndo));
    }

    [Fact]
    public void AReferenceImageIsImportedPlacedReplacedAndRemoved()
    {
        using var rig = new ViewportRig();
        var doc = rig.Studio.Doc;
        string source = Import(rig, "正面.jpg", ImageCodec.EncodeJpeg(Picture(20, 10)));
        Assert.Equal(("正面 · 20 × 10", true), (rig.Studio.TextOf("ref-status"), File.Exists(source)));

        rig.Type("ref-opacity", "50,5");
        rig.Press("ref-apply");
        Assert.Equal(NumberText.NotANumberMessage, rig.ToastText);
        rig.Type("ref-opacity", "1e2");
        rig.Choose("ref-plane", 1);
        rig.Press("ref-apply");
        rig.Press("ref-apply");
        Import(rig, "b.png", ImageCodec.EncodePng(Picture(8, 8)));
        // An opacity of "1e2" reads as 100 percent and is stored as 1. The replacement takes its
        // name from the new file but keeps the plane and opacity already set.
        Assert.True(doc.ReferenceImage is { Name: "b", Plane: 1, Opacity: 1 });
        ReferenceImagePanel.ValidateArchiveImage(doc.ReferenceImage);

        rig.Press("ref-remove");
        Assert.Equal("添加参考图", rig.Studio.TextOf("ref-import"));
        // The three undos take back the removal, the replacement and the apply. The repeated apply
        // recorded nothing, so this ends at the first import with its opacity of 50.
        for (int i = 0; i < 3; i++)
            rig.Viewport.Undo();
        Assert.Equal(("正面", "50"), (doc.ReferenceImage?.Name, rig.Studio.TextOf("ref-opacity")));
    }

    /// <summary>
    /// The .gif holds PNG data, so its name alone refuses it. 4096 × 1025 is 4,198,400 pixels, one
    /// row too many although each side passes. A share of 0.6 cuts the pixel data short, and a
    /// share of 0 gives an empty file, which gets the size message.
    /// </summary>
    [Theory]
    [InlineData("a.gif", 4, 4, 1f, "请选择 PNG 或 JPG")]
    [InlineData("a.png", 4097, 1, 1f, "最长边≤4096")]
    [InlineData("a.png", 4096, 1025, 1f, "像素总数≤4194304")]
    [InlineData("a.png", 64, 64, 0.6f, "图片无法解码")]
    [InlineData("a.png", 4, 4, 0f, "图片须小于等于16MB")]
    public void ABadPictureIsRefused(string name, int width, int height, float keptShare, string message)
    {
        using var rig = new ViewportRig();
        byte[] png = ImageCodec.EncodePng(Picture(width, height));
        Import(rig, name, png[..(int)(png.Length * keptShare)]);
        Assert.Contains(message, rig.ToastText);
        Assert.Null(rig.Studio.Doc.ReferenceImage);
    }

    [Fact]
    public void AnImportYieldsToAChangeMadeWhileItRan()
    {
        using var rig = new ViewportRig();
        var other = new ArchiveReferenceImage { Image = A3dTextureFormat.CreatePng(ImageCodec.EncodePng(Picture(2, 2))) };
        Import(rig, "late.png", other.Image.Bytes!, meanwhile: () => rig.Studio.Doc.SetReferenceImage(other));
        Assert.Equal("参考图导入失败：工程或参考图已改变，请重新导入", rig.ToastText);
        Assert.Equal(other.Name, rig.Studio.Doc.ReferenceImage!.Name);
    }

    /// <summary>
    /// In the first row the scan must pass a segment by its length, a fill byte and the marker
    /// FFD0, which has no length; the frame then stores height 0x102 before width 0x304. The others
    /// fail: FFC3 is not an accepted frame, a length of 9 runs one byte past the data, 7 leaves no
    /// room for the component count, 1 is less than the length field itself, and the last ends
    /// without a marker. Failure must report 0 for both sizes.
    /// </summary>
    [Theory]
    [InlineData("FFD8 FFE0 0004 0000 FFFFD0 FFC2 0008 08 0102 0304 01", 0x304, 0x102)]
    [InlineData("FFD8 FFC3 0008 08 0102 0304 01 FFDA 0002", 0, 0)]
    [InlineData("FFD8 FFC0 0009 08 0102 0304 01", 0, 0)]
    [InlineData("FFD8 FFC0 0007 08 0102 0304", 0, 0)]
    [InlineData("FFD8 FFE0 0001 FF", 0, 0)]
    [InlineData("FFD8 FFFF", 0, 0)]
    public void JpegSizesComeFromTheFrameHeader(string hex, int width, int height)
    {
        byte[] bytes = Convert.FromHexString(hex.Replace(" ", ""));
        bool found = ReferenceImagePanel.TryImageSize(bytes, out int readWidth, out int readHeight);
        Assert.Equal((width > 0, width, height), (found, readWidth, readHeight));
    }

    [Fact]
    public void AStoredImageMustBeValidAndDecode()
    {
        byte[] png = ImageCodec.EncodePng(Picture(64, 64));
        string MessageOf(ArchiveReferenceImage image) =>
            Assert.Throws<InvalidDataException>(() => ReferenceImagePanel.ValidateArchiveImage(image)).Message;
        Assert.Equal("工程参考图无效", MessageOf(new() { Image = A3dTextureFormat.CreatePng(png), Plane = 3 }));
        // The first 50 bytes still hold the PNG signature and header, 33 bytes together, so the
        // size is readable and decoding is what fails.
        Assert.StartsWith("工程参考图无法解码", MessageOf(new() { Image = A3dTextureFormat.CreatePng(png[..50]) }));
    }

    internal static PixelImage Picture(int width, int height) => new(width, height, new Color32(200, 80, 40, 255));

    internal static string Import(ViewportRig rig, string name, byte[] bytes, Action? meanwhile = null)
    {
        string path = Path.Combine(rig.Studio.Host.Folders.Persistent, name);
        File.WriteAllBytes(path, bytes);
        // The answer must be in place before the click that asks for it. The callback then runs
        // while the import is pending, and the button's return to enabled marks the end, for
        // refused imports too.
        rig.AnswerFileDialog(path);
        var button = rig.Studio["ref-import"];
        button.Click();
        meanwhile?.Invoke();
        rig.Test.StepUntil(() => button.Enabled);
        return path;
    }
}
