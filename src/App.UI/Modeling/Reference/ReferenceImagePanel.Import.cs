/*
 * Runs the import of a reference image from the file dialog to the committed document change.
 * Import holds the busy flag and reports failures; PickAndCommit awaits the dialog, lets a task
 * run TakePicture to read, convert and delete the temporary copy, then commits. Before the commit
 * it checks that the panel, project and image are still those it began with.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform.Imaging;

namespace Velk.App.UI;

public sealed partial class ReferenceImagePanel
{
    /// <summary>Asks for a picture and makes it the reference image, in the place of the one before.</summary>
    public async void Import()
    {
        if (_busy || _disposed)
            return;
        _busy = true;
        SetControls();
        _status?.Text = "正在选择或读取图片…";
        try
        {
            await PickAndCommit();
        }
        catch (Exception e) when (e.IsRefusal() || e.IsFileError() || e is InvalidDataException)
        {
            if (!_disposed)
                _viewport?.ShowToast($"参考图导入失败：{e.UserMessage()}", error: true);
        }
        finally
        {
            // Cleared before Refresh, which would otherwise leave the buttons disabled. Refresh
            // also replaces the progress text.
            _busy = false;
            Refresh();
        }
    }

    /// <summary>Reads and checks the picked copy, then deletes it. Every picture is stored as a PNG.</summary>
    private static ArchiveTexture TakePicture(string path)
    {
        try
        {
            return ToPng(ReadBounded(path));
        }
        finally
        {
            AtomicFile.TryDelete(path);
        }
    }

    internal static ArchiveTexture ToPng(byte[] bytes)
    {
        if (!TryImageSize(bytes, out int width, out int height) || Math.Min(width, height) < 1
            || !ArchiveReferenceImage.IsSmallEnough(width, height))
            throw new ArgumentException("请选择 PNG 或 JPG，最长边≤4096，像素总数≤4194304");
        // The decoded size must equal the one in the header, since only that one was checked
        // against the limits.
        var image = DecodeExactly(bytes, width, height)
            ?? throw new ArgumentException(ImageCodec.Refusal(bytes, "图片无法解码，请选择有效的 PNG 或 JPG"));
        byte[] png = ImageCodec.EncodePng(image);
        return png.Length <= ArchiveReferenceImage.MaxBytes
            ? A3dTextureFormat.CreatePng(png)
            : throw new ArgumentException("转换后的图片超过16MB，请缩小后导入");
    }

    private async Task PickAndCommit()
    {
        var (generation, before) = (_scene.Doc.LoadGeneration, Current);
        if (await PickImage() is not { Length: > 0 } path)
            return;
        var picture = await Task.Run(() => TakePicture(path));
        if (_disposed)
            return;
        if (generation != _scene.Doc.LoadGeneration || before != Current)
            throw new InvalidOperationException("工程或参考图已改变，请重新导入");

        string name = Path.GetFileNameWithoutExtension(path);
        // Cloning the old record keeps its plane, width, opacity and position for the new picture,
        // and leaves the old one intact for undo.
        var record = before?.Clone() ?? new ArchiveReferenceImage();
        record.Name = name[..Math.Min(name.Length, ArchiveReferenceImage.MaxNameLength)];
        (record.Image, record.Visible) = (picture, true);
        Commit(record);
    }
}
