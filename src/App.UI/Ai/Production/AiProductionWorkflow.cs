using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// Carries one production task from its inputs to saved results. The record is saved at every step, and a step that fails
/// throws and leaves it in its last state.
/// </summary>
public static partial class AiProductionWorkflow
{
    internal static readonly AiTaskPoller Poller = new(
        TimedOut: "等待超时；刷新继续查询已有任务", Failed: "服务端任务已结束或失败，请在Tripo账户查看详情", Downloading: "保存结果",
        Submitted: "已提交");

    /// <param name="views">PNGs from the front, left, back and right, each of which may be missing.</param>
    public static async Task Submit(
        AiProductionRecord c, AiProductionRecord? parent, SceneRoot? scene, SceneObject? source, byte[]? image, byte[]? mask,
        TripoProvider provider, Action? changed, CancellationToken ct, byte[]?[]? views = null)
    {
        Step(c, AiTaskState.Preparing, "准备输入快照", changed);
        mask = c.Operation == TripoOperation.Segment ? mask : null;
        RequireSupportedOptions(c, hasMask: mask is not null);
        if (TakesImage(c))
            WriteInput(c, AiTaskFiles.InputImage, image ?? throw new InvalidOperationException("请先选择参考图片"), picked: true);
        else if (c.Operation == TripoOperation.MultiviewModel && views is [not null, _, _, _])
            WriteViews(c, views);
        else if (!TakeInputFromParent(c, parent))
            await ExportSource(c, scene, source, ct);
        if (mask is not null)
            WriteInput(c, AiTaskFiles.Mask, mask, picked: true);

        Step(c, AiTaskState.Uploading, "上传输入", changed);
        object request = await UploadInputs(c, parent, provider, ct);
        TripoOperationCatalog.Validate(c.Operation, request);
        c.RequestJson = TripoJson.Serialize(request);
        ct.ThrowIfCancellationRequested();

        Step(c, AiTaskState.SubmitUnknown, "提交结果待确认；不要重复提交", changed);
        c.TaskId = TaskIdOrReason(
            await provider.CreateOperationAsync(c.Operation, request, ct), (state, message) => Step(c, state, message, changed));
        Step(c, AiTaskState.Queued, Poller.Submitted, changed);
        await Resume(c, provider, changed, ct);
    }

    /// <summary>Polls the record's existing task and saves its outputs. It never submits.</summary>
    public static async Task Resume(AiProductionRecord c, TripoProvider provider, Action? changed, CancellationToken ct)
    {
        if (!c.HasTaskId)
            throw new InvalidOperationException("未取得任务ID，不能自动重复提交");
        if (await Poller.Poll(c, provider, (state, message) => Step(c, state, message, changed), ct) is not { } task)
            return;
        await Capture(c, task.Output, ct);
        Step(c, AiTaskState.Ready, c.Message, changed);
    }

    /// <summary>Returns the file's token.</summary>
    public static async Task<string> Upload(TripoProvider provider, string name, byte[] bytes, CancellationToken ct)
    {
        var result = await provider.UploadModelAsync(name, bytes, ct);
        ct.ThrowIfCancellationRequested();
        return NullIfBlank(result.Data?.FileToken) ?? throw new IOException("输入上传失败，未创建生成任务");
    }

    /// <summary>Null when there is no such file.</summary>
    internal static async Task<string?> UploadIfPresent(
        TripoProvider provider, string path, int maxBytes, CancellationToken ct) =>
        File.Exists(path) ? await Upload(provider, Path.GetFileName(path), ReadFile(path, maxBytes), ct) : null;

    /// <summary>
    /// The task id of a create. A create the service clearly refused made no task and charged nothing: its record ends as
    /// failed with the service's reason, and nothing asks before the next create. One without a clear answer keeps its
    /// state, which tells the user to check the account before paying again.
    /// </summary>
    /// <param name="step">Stores and shows a state and its message.</param>
    /// <exception cref="CreateRefusedException">The service clearly refused the create.</exception>
    /// <exception cref="IOException">The create ended without a clear answer, so a task may exist.</exception>
    internal static string TaskIdOrReason(GeneratorResult<TaskCreatedData> created, Action<string, string> step)
    {
        if (NullIfBlank(created.Data?.TaskId) is { } taskId)
            return taskId;
        if (TripoErrors.LeavesCreateUnknown(created))
            throw new IOException("未取得任务ID；请在对应Tripo账户核对，避免重复扣费");
        string reason = TripoErrors.NotRepeated(created);
        try
        {
            step(AiTaskState.Failed, reason);
        }
        catch (RecordNotWrittenException e)
        {
            // No task was made; the record keeps its create without an answer, which asks before the next one.
            Log.Warning($"[AI] a refused create cannot be recorded: {e.Message}");
        }

        throw new CreateRefusedException(reason);
    }

    internal static string? NullIfBlank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    /// <exception cref="RecordNotWrittenException">The record could not be written before the create had an id.</exception>
    private static void Step(AiProductionRecord c, string state, string message, Action? changed)
    {
        (c.State, c.Message) = (state, message);
        Store.KeepStep(c);
        changed?.Invoke();
    }

    /// <summary>Uploads whatever inputs lie in the folder and returns the request that names them.</summary>
    private static async Task<object> UploadInputs(
        AiProductionRecord c, AiProductionRecord? parent, TripoProvider provider, CancellationToken ct)
    {
        List<MultiviewInput> views = [];
        for (int view = 0; view < AiTaskFiles.ViewNames.Count; view++)
        {
            if (await UploadImage(AiTaskFiles.View(view)) is { } viewToken)
                views.Add(ViewInput(view, viewToken));
        }

        c.UploadedViews = views.Count > 0 ? [.. views] : null;
        string? token = await UploadImage(AiTaskFiles.InputImage)
            ?? await UploadIfPresent(provider, PathOf(c, AiTaskFiles.InputModel), AiTaskFiles.MaxModelBytes, ct);
        return BuildRequest(c, parent, token, await UploadImage(AiTaskFiles.Mask));

        Task<string?> UploadImage(string file) => UploadIfPresent(provider, PathOf(c, file), AiTaskFiles.MaxImageBytes, ct);
    }
}
