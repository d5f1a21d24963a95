using System.Globalization;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

public sealed partial class AiTextureController
{
    private void Generate() => Generate(agreedToPayAgain: false);

    /// <param name="agreedToPayAgain">The user was told that the last create for this model may have been charged.</param>
    private void Generate(bool agreedToPayAgain) => Run(async ct =>
    {
        if (Scene is not { } scene || Viewport?.CurrentSceneObject is not { } target)
            throw new InvalidOperationException("请先选中模型");
        if (string.IsNullOrWhiteSpace(_prompt.Value))
            throw new InvalidOperationException("请填写贴图描述");
        if (!agreedToPayAgain && LastCreateFor(target) is var last
            && AsksBeforePayingAgain(last, "上次为此模型提交的贴图任务", "生成", () => Generate(agreedToPayAgain: true)))
        {
            Select(last);
            return;
        }

        var candidate = new AiTextureCandidate
        {
            Id = Guid.NewGuid().ToString("N"),
            Region = Region,
            Prompt = _prompt.Value.Trim(),
            RequestedPbr = _pbr.Value,
            Created = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture),
            Message = "准备生成",
        };
        TripoProvider provider = await ConnectForNewTask(ct);
        _candidates.Insert(0, candidate);
        RefreshHistory();
        SaveStyle(candidate);
        await Follow(candidate, () => AiTextureWorkflow.Submit(scene, target, candidate, provider, ShowStatus, ct));
    });

    private void Resume() => Run(
        async ct =>
        {
            if (_selected is not { } candidate)
                return;
            if (candidate.Region != Region)
                throw new InvalidOperationException("请切换到此候选的服务区域，再刷新");
            TripoProvider provider = await Connect(Region, ct);
            ShowStatus();
            await Follow(candidate, () => AiTextureWorkflow.Resume(candidate, provider, ShowStatus, ct));
        },
        about: _selected is { } selected ? $"candidate {selected.Id}" : null);

    private async Task<TripoProvider> ConnectForNewTask(CancellationToken ct)
    {
        try
        {
            return await Connect(Region, ct);
        }
        catch (InvalidOperationException e) when (e.Message != TripoErrors.NoAddressMessage)
        {
            throw new InvalidOperationException("此区域Key读取失败或尚未配置", e);
        }
    }

    private void SaveStyle(AiTextureCandidate candidate)
    {
        try
        {
            AiTextureWorkflow.WriteChannel(candidate, AiTaskFiles.Style, _style);
        }
        catch (Exception e) when (e.IsFileError())
        {
            throw new IOException(
                $"参考图片保存失败，尚未提交任务：{WriteAdvice.ForOwnFolder(e, AiTextureWorkflow.Folder(candidate)) ?? e.Message}", e);
        }
    }

    /// <summary>
    /// The newest candidate whose create went out for the model as it is now. The geometry decides, not the object's
    /// identity: the default model gets a new one at every start, and another object of the same geometry sends the same.
    /// </summary>
    private AiTextureCandidate? LastCreateFor(SceneObject target)
    {
        string fingerprint = AiTextureWorkflow.Fingerprint(target);
        return _candidates.Find(c => AiTaskState.CreateAttempted(c) && c.Fingerprint == fingerprint);
    }

    /// <summary>Waits for a workflow and keeps its outcome in the candidate, whatever that is.</summary>
    private async Task Follow(AiTextureCandidate c, Func<Task> workflow)
    {
        c.Following = true;
        try
        {
            await workflow();
        }
        catch (OperationCanceledException)
        {
            c.Message = "已停止本地等待；服务端可能继续，可通过任务ID刷新";
        }
        catch (CreateRefusedException refusal)
        {
            // The workflow has stored the refusal; no task was made.
            Log.Info($"[AI] candidate {c.Id}: create refused: {refusal.Message}");
        }
        catch (Exception e)
        {
            c.Compatible = false;
            if (c.State != AiTaskState.SubmitUnknown)
                c.State = c.HasTaskId ? AiTaskState.Interrupted : AiTaskState.Failed;
            // A damaged result is told as the production dialog tells it: it was not kept, and a refresh fetches it again. A
            // record or an input that could not be written before the create says that nothing was sent.
            c.Message = e is DamagedResultException or RecordNotWrittenException or InputNotWrittenException
                ? e.Message
                : TextOr(e, KeptFailureText, $"candidate {c.Id}");
        }
        finally
        {
            c.Following = false;
        }

        // Whatever else ended the run, a create without an answer may have been charged, and the user must not take it for a
        // failure.
        if (c.CreateOutcomeUnknown)
            c.Message = GenerationSession.CreateUnknownMessage;
        if (AiTextureWorkflow.Keep(c) is { } trouble)
            NotWritten(c, trouble);
        NoteUnwritten(c);
        Select(c);
    }

    private const string KeptFailureText = "处理失败，记录已保留；有任务ID可刷新，无任务ID请在Tripo核对提交结果";
    private const string UnkeptFailureText = "处理失败；有任务ID可刷新，无任务ID请在Tripo核对提交结果";

    /// <summary>
    /// A task with an id has its status line say what is left in memory; one without has nothing paid, and is told why its
    /// record is missing.
    /// </summary>
    private static void NotWritten(AiTextureCandidate c, Exception trouble)
    {
        if (!c.HasTaskId && !c.Message.StartsWith(RecordNotWrittenException.Words, StringComparison.Ordinal))
            c.Message += "；记录保存失败：" + (WriteAdvice.ForOwnFolder(trouble, AiTextureWorkflow.Folder(c)) ?? trouble.Message);
    }

    /// <summary>What the status line says of the candidate: the saved message does not claim a record that is not written.</summary>
    private static string LiveMessage(AiTextureCandidate c)
    {
        string message = AiTextureWorkflow.Poller.LiveMessage(c);
        return ((IAiTask)c).Unwritten.RecordBehind && message.StartsWith(KeptFailureText, StringComparison.Ordinal)
            ? UnkeptFailureText + message[KeptFailureText.Length..]
            : message;
    }

    private void Apply()
    {
        if (IsBusy || _selected is not { CanApply: true } candidate)
            return;
        try
        {
            if (Scene is not { } scene || Viewport?.CurrentSceneObject is not { } target || !IsSameProject(scene.Doc)
                || target.Guid.ToString() != candidate.SourceGuid
                || AiTextureWorkflow.Fingerprint(target) != candidate.Fingerprint)
                throw new InvalidOperationException("请在原工程中选中生成时的模型；几何、变换和UV必须一致");
            Status = ReplaceBase(scene, target, candidate)
                ? "底图已应用，独立手绘层保留；可撤销底图替换"
                : $"底图已应用，独立手绘层保留；{SceneViewport.NotUndoableText}";
        }
        catch (Exception e)
        {
            Status = TextOr(e, "应用未完成，请检查候选文件和画布", $"applying candidate {candidate.Id}");
        }
    }

    /// <summary>Paint mode is left meanwhile: leaving stores its strokes, and entering again reads the new paint.</summary>
    /// <returns>Whether the history kept the replacement, so that undo takes it back.</returns>
    private bool ReplaceBase(SceneRoot scene, SceneObject target, AiTextureCandidate candidate)
    {
        bool wasPainting = _paint.IsOpen;
        _paint.SetOpen(false);
        try
        {
            byte[] basePng = AiTextureWorkflow.ReadChannel(candidate, AiTaskFiles.BaseColor) ?? throw new IOException("候选缺少底图");
            var command =
                new ScenePaintBaseCommand(target, target.Paint, AiTextureWorkflow.BuildAppliedPaint(target, basePng, candidate));
            command.Apply(scene.Doc);
            scene.GlobalUndo.Push(command);
            return scene.GlobalUndo.PeekUndo == command;
        }
        finally
        {
            if (wasPainting)
                _paint.SetOpen(true);
            SuspendPainting();
        }
    }

    /// <summary>
    /// A refusal speaks for itself; any other error is told as what to do next. Both go to the log with what they are about.
    /// </summary>
    private static string TextOr(Exception error, string advice, string about)
    {
        if (error is NotSupportedException or InvalidOperationException)
        {
            Log.Info($"[AI] {about}: {error.Message}");
            return error.Message;
        }

        Log.Warning($"[AI] {about}: {error.Message}");
        return advice;
    }
}
