using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// Carries one texture candidate from a scene object to a validated result on disk. The record is saved at every step, and
/// a step that fails throws and leaves it in its last state.
/// </summary>
public static partial class AiTextureWorkflow
{
    internal static readonly AiTaskPoller Poller = new(
        TimedOut: "等待超时，任务ID已保存；刷新可继续查询", Failed: "服务端任务失败或已结束，请在Tripo账户查看详情", Downloading: "正在下载结果",
        Submitted: "任务已提交");

    public static async Task Submit(
        SceneRoot scene, SceneObject obj, AiTextureCandidate c, TripoProvider provider, Action? changed, CancellationToken ct)
    {
        // The snapshot reads the paint's PNG, which an import may still be making: the frames go on while it is.
        await SceneDocument.PngsMade([obj]);
        var snapshot = new AiSourceSnapshot(scene.Doc, obj, "导出期间模型发生变化，请重新生成");
        (c.Fingerprint, c.SourceGuid) = (snapshot.Fingerprint, obj.Guid.ToString());
        Step(c, AiTaskState.Exporting, c.Message, changed);
        await snapshot.Export(PathOf(c, AiTaskFiles.Appearance), withMaterial: true, ct);
        await snapshot.Export(PathOf(c, AiTaskFiles.InputModel), withMaterial: false, ct);
        byte[] input = await ReadMatchableInput(c, ct);

        Step(c, AiTaskState.Uploading, c.Message, changed);
        string token = await AiProductionWorkflow.Upload(provider, AiTaskFiles.InputModel, input, ct);
        string? style =
            await AiProductionWorkflow.UploadIfPresent(provider, PathOf(c, AiTaskFiles.Style), AiTaskFiles.MaxImageBytes, ct);
        var prompt = new TexturePrompt { Text = c.Prompt, StyleImage = style is null ? null : new() { FileToken = style } };
        var request = new TextureModelRequest { Input = token, Pbr = c.RequestedPbr, Prompt = prompt };

        Step(c, AiTaskState.SubmitUnknown, "提交结果待确认；不要重复提交，以免重复扣费", changed);
        c.TaskId = AiProductionWorkflow.TaskIdOrReason(
            await provider.CreateTextureAsync(request, ct), (state, message) => Step(c, state, message, changed));
        Step(c, AiTaskState.Queued, Poller.Submitted, changed);
        await Resume(c, provider, changed, ct);
    }

    /// <summary>Brings a candidate with a task id or a downloaded result to its final state. It never submits.</summary>
    public static async Task Resume(AiTextureCandidate c, TripoProvider provider, Action? changed, CancellationToken ct)
    {
        if (!await TryValidateKeptResult(c, ct))
        {
            if (!c.HasTaskId)
                throw new InvalidOperationException("没有任务ID，不能自动恢复提交");
            if (await Poller.Poll(c, provider, (state, message) => Step(c, state, message, changed), ct) is not { } task)
                return;
            (byte[] output, bool stored) = await Fetch(
                task.Output?.ResolvedModelUrl, PathOf(c, AiTaskFiles.OutputModel), ct, AiTaskFiles.MaxModelBytes, model: true);
            if (!stored)
                KeepFile(c, AiTaskFiles.OutputModel, output);
            await Validate(c, ct);
        }

        changed?.Invoke();
    }

    /// <exception cref="RecordNotWrittenException">The record could not be written before the create had an id.</exception>
    private static void Step(AiTextureCandidate c, string state, string message, Action? changed = null)
    {
        (c.State, c.Message) = (state, message);
        Store.KeepStep(c);
        changed?.Invoke();
    }

    /// <summary>A model that cannot be matched even with itself is refused before it costs anything.</summary>
    private static async Task<byte[]> ReadMatchableInput(AiTextureCandidate c, CancellationToken ct)
    {
        if (new FileInfo(PathOf(c, AiTaskFiles.InputModel)).Length > AiTaskFiles.MaxModelBytes)
            throw new NotSupportedException("上传模型超过60MiB上限");
        byte[] input = ReadModel(c, AiTaskFiles.InputModel);
        Decoded model = await ReadGlb(input, captureColor: false, ct);
        (bool matches, string reason) = await Match(model, model, ct);
        return matches ? input : throw new InvalidOperationException(reason);
    }

    private static async Task<bool> TryValidateKeptResult(AiTextureCandidate c, CancellationToken ct)
    {
        if (!Has(c, AiTaskFiles.OutputModel))
            return false;
        try
        {
            await Validate(c, ct);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException && c.HasTaskId)
        {
            Log.Warning($"[AI] the kept result of {c.Id} is fetched again: {e.Message}");
            return false;
        }
    }
}
