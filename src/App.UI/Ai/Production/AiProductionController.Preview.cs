using Velk.App.Generation.Tripo;
using Velk.Core.Mesh.IO;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using static Velk.App.Generation.Tripo.TripoOperation;

namespace Velk.App.UI;

public sealed partial class AiProductionController
{
    private Texture? _picture;
    private Texture? _inputPicture;
    private bool _showsHeld;

    /// <summary>The picture that the next submit sends; null when the operation sends none.</summary>
    private byte[]? HeldPicture => Operation switch
    {
        ImageModel or MultiviewImages => _image,
        SmartSegment when _smartImage.Value => _image,
        MultiviewModel => _views[0],
        _ => null,
    };

    /// <summary>The picture that will be sent stays on the left while the dialog is open.</summary>
    private protected override void ReleasePreviews()
    {
        base.ReleasePreviews();
        _picture?.Dispose();
        _inputPicture?.Dispose();
        (_picture, _inputPicture) = (null, null);
        Fill(_clip, [], NoClips);
        ShowHeldPicture();
    }

    /// <summary>Puts the picture that the next submit sends on the left, in place of what a record showed there.</summary>
    private void ShowHeldPicture()
    {
        if (!IsOpen || IsDisposed)
            return;
        if (HeldPicture is { } png)
            ShowInputPicture(png, keep: false);
        else if (_inputPicture is not null && _showsHeld)
            ClearInputPicture();
        _showsHeld = HeldPicture is not null;
    }

    /// <summary>Shows a picture as the input, on the left; a picked one is also kept for the next submit.</summary>
    private void ShowInputPicture(byte[] png) => ShowInputPicture(png, keep: true);

    private void ShowInputPicture(byte[] png, bool keep)
    {
        if (keep)
            _image = png;
        _showsHeld = keep;
        PixelImage image = ImageCodec.Decode(png) ?? throw new IOException("图片解码失败");
        SourcePreview.Dispose();
        _inputPicture?.Dispose();
        SourceImage.Source = _inputPicture = new Texture(image);
    }

    private void ClearInputPictures()
    {
        (_image, _mask, Status) = (null, null, "已清除输入图片");
        ClearInputPicture();
    }

    private void ClearInputPicture()
    {
        if (_inputPicture is null)
            return;
        SourceImage.Source = null;
        _inputPicture.Dispose();
        _inputPicture = null;
    }

    private void SelectRecord() => Run(ct =>
    {
        _selected = _records.ElementAtOrDefault(_history.Index);
        ShowStatus();
        return PreviewSelected(ct);
    });

    private async Task PreviewSelected(CancellationToken ct)
    {
        ReleasePreviews();
        if (_selected is not { } record)
            return;
        bool hasResult = record is { IsReady: true, HasOutput: true };
        byte[]? result = hasResult ? AiProductionWorkflow.OutputBytes(record) : null;
        if (result is not null && !ArchiveAnimation.IsGlb(result))
        {
            Status += "\n该格式作为文件交付；编辑器仅接收GLB。";
            return;
        }

        // A held picture, which the next submit sends, keeps its place on the left.
        if (SourceImage.Source is null)
            await ShowSourceOf(record, withModel: result is not null, ct);
        if (result is not null)
            await PreviewBytes(result, ct);
    }

    private async Task ShowSourceOf(AiProductionRecord record, bool withModel, CancellationToken ct)
    {
        if (withModel && ReadSource(record) is { } source && ArchiveAnimation.IsGlb(source))
        {
            await LoadPreview(SourcePreview, source, ct);
            SourceImage.Source = SourcePreview.Texture;
        }
        else if (InputPictureOf(record) is { } picture)
        {
            ShowInputPicture(AiProductionWorkflow.ReadImagePng(picture), keep: false);
        }
    }

    /// <summary>The picture that a record's task was sent, or the front view of its hand-picked ones.</summary>
    private static string? InputPictureOf(AiProductionRecord record) =>
        ((string[])[AiTaskFiles.InputImage, AiTaskFiles.View(0)])
        .Select(name => AiProductionWorkflow.PathOf(record, name)).FirstOrDefault(File.Exists);

    /// <summary>What the task started from: its own input, or else its parent's result.</summary>
    private byte[]? ReadSource(AiProductionRecord record)
    {
        string path = AiProductionWorkflow.PathOf(record, AiTaskFiles.InputModel);
        if (!File.Exists(path) && _records.Find(other => other.Id == record.ParentId) is { HasOutput: true } parent)
            path = AiProductionWorkflow.OutputPath(parent);
        return File.Exists(path) ? AiProductionWorkflow.ReadFile(path, AiTaskFiles.MaxModelBytes) : null;
    }

    private async Task PreviewBytes(byte[] glb, CancellationToken ct)
    {
        _wireframe.Value = false;
        ResultImage.Source = null;
        await LoadPreview(ResultPreview, glb, ct);
        ResultImage.Source = ResultPreview.Texture;
        Fill(_clip, ResultPreview.Clips, NoClips);
        Status += "\n" + ResultPreview.Summary;
    }

    private void ShowWireframe(bool visible)
    {
        try
        {
            ResultPreview.Wireframe(visible);
            SourcePreview.Wireframe(visible);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
        {
            Status = e.Message;
        }
    }

    private void ShowPicture() => Try(() =>
    {
        PixelImage image = ImageCodec.Decode(PicturePng()) ?? throw new IOException("图片解码失败");
        ReleasePreviews();
        ResultImage.Source = _picture = new Texture(image);
        Status = "请检查此视图比例、服装、配件与其他方向的一致性";
    });

    private byte[] PicturePng()
    {
        if (_selected is not { IsReady: true } record)
            throw new InvalidOperationException("请选择已完成的四视图或智能拆分任务");
        string? path = record.Operation switch
        {
            TripoOperation.MultiviewImages => AiProductionWorkflow.PathOf(record, AiTaskFiles.View(_view.Index)),
            TripoOperation.SmartSegment => AiProductionWorkflow.PathOf(record, AiTaskFiles.Mask),
            _ => null,
        };
        return File.Exists(path) ? AiProductionWorkflow.ReadImagePng(path) : throw new InvalidOperationException("此候选没有参考图结果");
    }
}
