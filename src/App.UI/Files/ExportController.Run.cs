/*
 * Runs the export chosen in the dialog. OnExportClicked checks the choice, waits for the paint
 * PNGs and builds a fresh path, and RunExport then branches by format. A painted GLB also takes in
 * the live canvas of the object being painted. Report records a written file as the last one,
 * which the copy, save and share buttons depend on. The busy flag spans the whole run, so the
 * dialog's options hold still across the awaits.
 */
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

public sealed partial class ExportController
{
    /// <summary>Geometry only, leaving the dialog as it is.</summary>
    public async Task<bool> ExportForTestAsync(string path, bool glb, bool allScenes)
    {
        // A null scope means all scenes to the export service, so a missing current object has to
        // be refused here or everything would be exported.
        Guid? scope = allScenes ? null : Doc?.Current?.Guid;
        if (!allScenes && scope is null)
            return false;
        return glb ? await ExportService.ExportGlbAsync(Doc, scope, path) : ExportService.ExportObj(Doc, scope, path);
    }

    private async void OnExportClicked()
    {
        if (_busy || Doc is not { } doc)
            return;
        if (!_allScenes && doc.Current is null)
        {
            Result("请先选择一个对象。");
            return;
        }

        // Set before the first await, so a second click finds _busy and returns; the finally block
        // releases it on every way out.
        SetBusy(true);
        Result("正在导出…");
        try
        {
            await PngWait.Made(doc.Objects, new ImportProgress("正在导出"), Result);
            Directory.CreateDirectory(ExportDir());
            string word = _format == Format.Png ? _pngChannel.FileWord : "model";
            // The GUID keeps two exports in the same millisecond apart. The extension is the
            // lower-cased enum name: Format.Glb gives ".glb".
            string name = $"{word}_{DateTime.Now:yyyyMMdd_HHmmss_fff}_{Guid.NewGuid():N}.{_format.ToString().ToLowerInvariant()}";
            await RunExport(doc, _allScenes ? null : doc.Current!.Guid, Path.Combine(ExportDir(), name));
        }
        catch (Exception e) when (WriteAdvice.ForOwnFolder(e, ExportDir()) is { } advice)
        {
            // Nothing was kept: the file is not there and no earlier one was touched.
            Log.Warning($"[Export] 写入失败：{e.GetType().Name}: {e.Message}");
            Result($"导出失败，未写入文件：{advice}\n导出位置：{ExportDir()}");
            _viewport?.Toast.ShowError($"导出失败：{advice}");
        }
        catch (Exception e)
        {
            // A refusal is logged as a warning with its message only; anything else is logged as
            // an error with the exception.
            if (e.IsRefusal())
                Log.Warning($"[Export] 操作失败：{e.UserMessage()}");
            else
                Log.Error("[Export] 操作失败", e);
            Result($"操作失败：{e.UserMessage()}");
            _viewport?.Toast.ShowError("文件操作失败，请重试");
        }
        finally
        {
            SetBusy(false);
        }
    }

    private async Task RunExport(SceneDocument doc, Guid? scope, string path)
    {
        if (_format == Format.Png)
            ExportPng(doc.Current!, path);
        else if (_format == Format.Obj)
            Report(ExportService.ExportObj(doc, scope, path), path);
        else if (_includeColor)
            await ExportPaintedGlb(doc, scope, path);
        else
            Report(await ExportService.ExportGlbAsync(doc, scope, path), path);
    }

    private void ExportPng(SceneObject obj, string path)
    {
        // Null and empty bytes both count as a missing channel. Returning without Report leaves
        // the previous export as the last file.
        if (_pngChannel.Read(new PngChannel.Source(obj.Paint, SessionPainting(obj))) is not { Length: > 0 } png)
        {
            Result(_pngChannel.Missing);
            return;
        }

        ExportService.ExportColorPng(png, path);
        Report(written: true, path);
    }

    private async Task ExportPaintedGlb(SceneDocument doc, Guid? scope, string path)
    {
        List<SceneObject> objects = ExportService.SelectObjects(doc, scope);
        (Dictionary<Guid, byte[]> liveColor, Dictionary<Guid, byte[]?> livePbr) = CaptureActivePaint(objects);
        // An object with both stored paint and a live canvas counts once: of three objects, one so
        // painted, one with stored paint only and one bare, the count is 2.
        int colored = objects.Count(obj => obj.HasPaint || liveColor.ContainsKey(obj.Guid));
        // A live entry wins over the stored PBR texture even when it is null. Stored normal,
        // occlusion or emission still counts the object.
        int withPbr = !_includePbr ? 0 : objects.Count(obj =>
            livePbr.GetValueOrDefault(obj.Guid, obj.Paint?.PbrTexture?.Bytes) is { Length: > 0 }
            || obj.Paint is { NormalTexture: not null } or { OcclusionTexture: not null } or { Emission: not null });
        bool written = await ExportService.ExportGlbAsync(doc, scope, path, includeColor: true, liveColor, livePbr, _includePbr);
        Report(written, path, $"\n已嵌入 {colored} 个对象的颜色贴图；{withPbr} 个对象含 PBR 通道。");
    }

    /// <summary>The live canvas of the object that is being painted, if it is among those exported.</summary>
    private (Dictionary<Guid, byte[]> Color, Dictionary<Guid, byte[]?> Pbr) CaptureActivePaint(List<SceneObject> objects)
    {
        if (objects.Find(obj => SessionPainting(obj) is not null) is not { } painted)
            return ([], []);
        // A canvas that cannot be encoded aborts the export, rather than letting older stored
        // paint go out in its place.
        if (!SessionPainting(painted)!.TryExportTextures(_includePbr, out byte[]? color, out byte[]? pbr))
            throw new IOException("活动画布颜色/PBR 编码失败，请重试。");
        // The PBR entry is added even when null, which tells the painted object apart from one
        // without a live canvas.
        return (new() { [painted.Guid] = color! }, new() { [painted.Guid] = pbr });
    }

    private PaintModeEntry? SessionPainting(SceneObject obj) =>
        _viewport?.PaintEntry is { IsActive: true } session && session.TargetGuid == obj.Guid ? session : null;

    private void Report(bool written, string path, string detail = "")
    {
        if (!written)
        {
            Result("导出失败；请检查对象内容与保存位置后重试。");
            _viewport?.Toast.ShowError("导出失败");
            return;
        }

        _lastPath = path;
        _lastChoices = Shown;
        // The saved copy belongs to the previous export; keeping its address would let Share hand
        // over the wrong file.
        _savedUri = null;
        var file = new FileInfo(path);
        Result($"已导出：{file.Name}\n位置：{path}\n大小：{file.Length / 1024.0:F1} KB{detail}\n先“另存到设备”，再分享已保存的文件。");
        _viewport?.Toast.Show($"已导出：{file.Name}");
    }
}
