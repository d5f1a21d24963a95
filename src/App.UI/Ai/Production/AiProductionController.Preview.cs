using Velk.App.Generation.Tripo;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using static Velk.App.Generation.Tripo.TripoOperation;

namespace Velk.App.UI;

public sealed partial class AiProductionController
{
    private Texture? _picture;
    private Texture? _inputPicture;
    private bool _showsHeld;

    /// <summary>The picture that the next submit sends, and a line on where it comes from; none when it sends none.</summary>
    private (PixelImage? Picture, string Note) HeldInput => Operation switch
    {
        ImageModel or MultiviewImages => (Decoded(_image), ""),
        SmartSegment when _smartImage.Value => (Decoded(_image), ""),
        MultiviewModel => ViewsToSend(
            _views, AiProductionWorkflow.ParentMisfit(MultiviewModel, Region, Parent) is null ? Parent : null),
        _ => (null, ""),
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
        (PixelImage? held, string note) = HeldInput;
        ShowInputNote(note);
        if (held is not null)
            ShowInputPicture(held);
        else if (_inputPicture is not null && _showsHeld)
            ClearInputPicture();
        _showsHeld = held is not null;
    }

    /// <summary>Keeps a picked picture for the next submit and shows it as the input, on the left.</summary>
    private void ShowInputPicture(byte[] png)
    {
        _image = png;
        ShowHeldPicture();
    }

    private void ShowInputPicture(PixelImage image)
    {
        SourcePreview.Dispose();
        _inputPicture?.Dispose();
        SourceImage.Source = _inputPicture = new Texture(image);
    }

    private void ShowInputNote(string note)
    {
        _inputNote.Text = note;
        _inputNote.Displayed = note.Length > 0;
    }

    private static PixelImage? Decoded(byte[]? png) =>
        png is null ? null : AiProductionWorkflow.DecodePicture(png);

    /// <summary>
    /// A multiview task sends the hand-picked views when the front is among them, else the views of its parent's task,
    /// which the service reads by the task id; a line names where they come from when they are not at hand.
    /// <paramref name="parent"/> is one that submit takes, or null.
    /// </summary>
    private (PixelImage? Picture, string Note) ViewsToSend(byte[]?[] picked, AiProductionRecord? parent)
    {
        if (picked[0] is not null)
            return (ViewSheet.Of(picked), $"输入：手动选择的视图（{ViewSheet.Layout}）");
        if (parent is null)
            return (null, "输入：需要front正面视图，或选择已完成的「图片生成四视图」作为前置任务");
        string name = $"「{parent.Title} · {ShortId(parent.Id)}」";
        byte[]?[] views = ViewsIn(parent);
        return views.Any(view => view is not null)
            ? (ViewSheet.Of(views), $"输入：前置任务{name}的四视图（{ViewSheet.Layout}）")
            : (null, $"输入：前置任务{name}的四视图；本机没有这些图片，服务端按任务ID读取");
    }

    /// <summary>A view that cannot be read is shown as missing; the service reads its own copy.</summary>
    private static byte[]?[] ViewsIn(AiProductionRecord record) =>
        [.. AiTaskFiles.ViewNames.Select((_, i) =>
            ReadIfThere(record, AiProductionWorkflow.PathOf(record, AiTaskFiles.View(i))))];

    private static byte[]? ReadIfThere(AiProductionRecord record, string path)
    {
        try
        {
            return AiProductionWorkflow.Has(record, path)
                ? AiProductionWorkflow.Read(record, path, AiTaskFiles.MaxImageBytes)
                : null;
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[AI] cannot show the view {path}: {e.Message}");
            return null;
        }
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
        else if (record.Operation == MultiviewModel)
        {
            (PixelImage? views, string note) =
                ViewsToSend(ViewsIn(record), _records.Find(other => other.Id == record.ParentId) ?? UnlistedParent(record));
            ShowInputNote(note);
            if (views is not null)
                ShowInputPicture(views);
        }
        else if (AiProductionWorkflow.PathOf(record, AiTaskFiles.InputImage) is var picture && File.Exists(picture))
        {
            ShowInputPicture(Decoded(AiProductionWorkflow.ReadImagePng(picture))!);
        }
    }

    /// <summary>A parent that is no longer listed is still named by its id.</summary>
    private static AiProductionRecord? UnlistedParent(AiProductionRecord record) =>
        !AtomicFile.IsGuidDigits(record.ParentId)
            ? null
            : new() { Id = record.ParentId, Operation = MultiviewImages, Title = Titles[(int)MultiviewImages] };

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
        PixelImage image = AiProductionWorkflow.DecodePicture(PicturePng());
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
        return AiProductionWorkflow.Has(record, path)
            ? AiProductionWorkflow.ImagePng(AiProductionWorkflow.Read(record, path!, AiTaskFiles.MaxImageBytes))
            : throw new InvalidOperationException("此候选没有参考图结果");
    }
}
