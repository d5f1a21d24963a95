using Velk.App.Generation.Tripo;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// Brings a GLB into the document as one undo step and reports through the viewport's toast. Each operation gives the first
/// new object, or null when nothing was imported. The source topology is always kept, whatever the options say.
/// </summary>
public static class ModelImportService
{
    private const string Failed = "导入失败：";
    private const string NotUndoable = "此次导入超出撤销内存预算，无法撤销";

    public static Task<SceneObject?> ImportGlbFileAsync(
        SceneRoot? sceneRoot, SceneViewport? viewport, string glbPath, in ImportOptions options, bool focusCamera,
        CancellationToken ct)
    {
        if (!File.Exists(glbPath))
            return Task.FromResult(Fail(viewport, $"{Failed}文件不存在"));
        try
        {
            byte[] bytes = File.ReadAllBytes(glbPath);
            return ImportGlbBytesAsync(
                sceneRoot, viewport, bytes, Path.GetFileNameWithoutExtension(glbPath), options, focusCamera, ct);
        }
        catch (Exception e) when (e.IsFileError())
        {
            return Task.FromResult(Fail(viewport, $"{Failed}无法读取文件（{e.Message}）"));
        }
    }

    public static async Task<SceneObject?> ImportFromSessionAsync(
        SceneRoot? sceneRoot, SceneViewport? viewport, GenerationSession? session, IModelDownloader downloader,
        ImportOptions options, ModelByteCache? cache, bool focusCamera, CancellationToken ct,
        Action<GeneratorResult<byte[]>>? downloadFailed = null)
    {
        if (session is not { State: GenerationState.Success, Output.ResolvedModelUrl: { Length: > 0 } url })
            return Fail(viewport, $"{Failed}任务未完成");
        GeneratorResult<byte[]> download =
            await (cache?.GetAsync(session.TaskId, url, downloader, ct) ?? downloader.DownloadAsync(url, ct));
        if (download.Ok)
            return await ImportGlbBytesAsync(sceneRoot, viewport, download.Data, null, options, focusCamera, ct);
        Fail(viewport, download.Message);
        downloadFailed?.Invoke(download);
        return null;
    }

    public static async Task<SceneObject?> ImportGlbBytesAsync(
        SceneRoot? sceneRoot, SceneViewport? viewport, byte[]? glbBytes, string? name, ImportOptions options, bool focusCamera,
        CancellationToken ct)
    {
        if (sceneRoot is null)
            throw new InvalidOperationException("SceneRoot 未初始化");
        if (glbBytes is not { Length: > 0 })
            return Fail(viewport, $"{Failed}GLB 数据为空");
        RunningImports running = Host.Current.Shared<RunningImports>();
        if (!running.Add(sceneRoot.Doc))
            return Fail(viewport, "已有模型正在导入，请等待完成后重试");
        try
        {
            string baseName = string.IsNullOrEmpty(name) ? $"模型{sceneRoot.Doc.Objects.Count + 1}" : name;
            (ImportedModel model, bool undoable) = await AddToDocument(sceneRoot, viewport, glbBytes, baseName, ct);
            Report(viewport, baseName, model, undoable);
            if (focusCamera)
                FocusImported(model.Parts);
            return model.Parts[0];
        }
        catch (OperationCanceledException)
        {
            viewport?.Toast.HideStatus();
            return null;
        }
        catch (Exception e)
        {
            // What the file asks for that cannot be carried over is a refusal, said in one line with what lies under it; the
            // rest is a fault of ours.
            if (e is InvalidDataException or NotSupportedException || e.IsRefusal())
                Log.Warning($"[Import] 导入失败：{e.UserMessage()}{(e.InnerException is { } cause ? $"（{cause.UserMessage()}）" : "")}");
            else
                Log.Error("[Import] 导入失败", e);
            return Fail(viewport, Failed + e.UserMessage());
        }
        finally
        {
            running.Remove(sceneRoot.Doc);
        }
    }

    /// <summary>Frames the objects together.</summary>
    public static void FocusImported(IReadOnlyList<SceneObject> objects)
    {
        Bounds? union = null;
        foreach (SceneObject obj in objects)
        {
            if (ObjectPanelController.TryGetWorldBounds(obj, out Bounds bounds))
                union = union?.Including(bounds) ?? bounds;
        }

        if (union is { } box)
            Host.Current.World.Find<ViewportCameraController>()?.FocusOnBounds(box);
    }

    /// <summary>
    /// Builds the model and makes its paint ready to show while frames go on, with the progress on the toast, then adds it in
    /// one step.
    /// </summary>
    /// <returns>The model, and whether the scene history still holds the step that would remove it again.</returns>
    private static async Task<(ImportedModel Model, bool Undoable)> AddToDocument(
        SceneRoot sceneRoot, SceneViewport? viewport, byte[] glb, string baseName, CancellationToken ct)
    {
        SceneDocument doc = sceneRoot.Doc;
        long loadGeneration = doc.LoadGeneration;
        var progress = new ImportProgress();
        viewport?.Toast.ShowStatus(progress.Text);
        using var display = new ImportDisplay(ct);
        long displayRoom = ImportDisplay.Room;
        ArchiveScene project = doc.ManifestSnapshot();
        ImportedModel model = await Reporting(
            Task.Run(() => ImportedModel.Build(glb, baseName, ct, progress, display.Show, displayRoom, project), ct), progress, viewport);
        RequireSameProject(sceneRoot, doc, loadGeneration, ct);
        await RequireTextureRoom(sceneRoot, doc, loadGeneration, model, progress, viewport, ct);

        using IDisposable shown = await Reporting(display.Prepare(model.Parts, progress, ct), progress, viewport);
        RequireSameProject(sceneRoot, doc, loadGeneration, ct);
        var command = new SceneImportBatchCommand(model.Parts);
        command.Apply(doc);
        sceneRoot.GlobalUndo.Push(command);
        // A step larger than what the history may keep is trimmed as it is pushed.
        bool undoable = sceneRoot.GlobalUndo.PeekUndo == command;
        // The parts land on screen a share a frame, while the display still holds what was made ready for them.
        await Landing(progress, viewport);
        viewport?.PrepareObjectTaps(model.Parts);
        // An undo or another project took them away before they had all landed: there is nothing to report.
        if (!doc.Contains(model.Parts[0]))
            throw new OperationCanceledException();
        return (model, undoable);
    }

    // What the PNGs being made may take at most is measured first; only when that does not fit are they waited for.
    private static async Task RequireTextureRoom(
        SceneRoot sceneRoot, SceneDocument doc, long loadGeneration, ImportedModel model, ImportProgress progress,
        SceneViewport? viewport, CancellationToken ct)
    {
        long SceneTextureBytes() => model.Parts.Concat(doc.Objects).Sum(obj => ImportedModel.ChannelBytes(obj.Paint));
        if (SceneTextureBytes() > A3dTextureFormat.MaxArchiveTextureBytes)
        {
            await PngWait.Made(model.Parts.Concat(doc.Objects), progress, text => viewport?.Toast.UpdateStatus(text));
            RequireSameProject(sceneRoot, doc, loadGeneration, ct);
        }
        if (SceneTextureBytes() > A3dTextureFormat.MaxArchiveTextureBytes)
            throw new InvalidDataException("导入后工程颜色/PBR存档总量超过512MiB，请减少范围或贴图尺寸");
    }

    private static void RequireSameProject(SceneRoot sceneRoot, SceneDocument doc, long loadGeneration, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (sceneRoot.IsDestroyed || sceneRoot.Doc != doc || doc.LoadGeneration != loadGeneration)
            throw new InvalidOperationException("导入期间工程已切换，请在当前工程重新导入");
    }

    /// <summary>Waits while the document's new objects land on screen over frames, with the progress on the toast.</summary>
    internal static async Task Landing(ImportProgress progress, SceneViewport? viewport)
    {
        if (Host.Current.World.Find<SceneModelBinder>() is { } binder)
            await Reporting(binder.Landed(progress), progress, viewport);
    }

    // Each wait lets frames go on, and the toast says each frame how far the work has come, unless it has been given
    // another message since.
    internal static async Task<T> Reporting<T>(Task<T> work, ImportProgress progress, SceneViewport? viewport)
    {
        while (!work.IsCompleted)
        {
            viewport?.Toast.UpdateStatus(progress.Text);
            await Task.WhenAny(work, Host.Current.Clock.NextFrame());
        }
        return await work;
    }

    private static void Report(SceneViewport? viewport, string baseName, ImportedModel model, bool undoable)
    {
        int colored = model.CountParts(paint => paint.Texture);
        int pbr = model.CountParts(paint => paint.PbrTexture);
        int normal = model.CountParts(paint => paint.NormalTexture);
        int ao = model.CountParts(paint => paint.OcclusionTexture);
        int emission = model.CountParts(paint => paint.Emission);
        Log.Info($"[Import] {baseName}: {model.Parts.Count} parts, {model.Triangles}tri -> {model.Ngons}ngon, "
            + $"{colored} color textures, {pbr} PBR parts, {normal} normal parts, {ao} AO parts, {emission} emission parts");
        string summary = $"已导入：{model.Parts.Count}个部件/{model.Triangles}面/{model.Ngons} ngon/{model.Elements}元素；"
            + $"{colored}个颜色贴图/{pbr}个PBR部件/{normal}个原始法线/{ao}个AO/{emission}个发光部件";
        string[] notes = [.. undoable ? model.Warnings : model.Warnings.Append(NotUndoable)];
        viewport?.Toast.Show(
            string.Join('；', notes.Prepend(summary)), undoable ? () => viewport.Undo() : null,
            notes.Length > 0 ? Toast.ToastKind.Warning : Toast.ToastKind.Success);
    }

    private static SceneObject? Fail(SceneViewport? viewport, string? message)
    {
        viewport?.Toast.ShowError(message);
        return null;
    }

    private sealed class RunningImports : HashSet<SceneDocument>;
}
