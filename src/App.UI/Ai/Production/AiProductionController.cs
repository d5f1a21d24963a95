using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>The dialog that runs the production operations, shows their records and passes their results on.</summary>
public sealed partial class AiProductionController : AiDialog
{
    private readonly SceneRoot? _scene;
    private readonly byte[]?[] _views = new byte[AiTaskFiles.ViewNames.Count][];
    private byte[]? _image;
    private byte[]? _mask;
    private List<AiProductionRecord> _records = [];
    private AiProductionRecord? _selected;

    /// <summary>The record that the next task builds on; null for the current model.</summary>
    public AiProductionRecord? Parent => _records.ElementAtOrDefault(_parent.Index - 1);

    public void Open(TripoOperation operation)
    {
        if (IsDisposed || _scene is null)
            return;
        Show(_scene.Doc);
        _tick.Resume();
        if (!IsBusy)
        {
            _operation.SetIndexWithoutNotify((int)operation);
            Reload(keep: null);
            Configure();
            ShowHeldPicture();
        }

        UpdateControls();
    }

    public override void Close()
    {
        base.Close();
        _tick.Pause();
    }

    private protected override void UpdateControls()
    {
        base.UpdateControls();
        _submit.Enabled = _operation.Enabled = _history.Enabled = _parent.Enabled = !IsBusy;
        _refresh.Enabled = !IsBusy && _selected is { HasTaskId: true };
        _accept.Enabled = !IsBusy && _selected is { IsReady: true, HasOutput: true };
    }

    /// <param name="keep">The record to select; null for the newest.</param>
    private void Reload(AiProductionRecord? keep)
    {
        _records = OverDisk(AiProductionWorkflow.Load());
        _selected = keep is null ? _records.FirstOrDefault() : _records.Find(record => record.Id == keep.Id) ?? keep;
        ListRecords(parent: null);
        Fill(_library, _scene!.Doc.Animations.Select(asset => $"{asset.Name} · {ShortId(asset.Id)}"), NoAssets);
        ShowStatus();
    }

    private void ListRecords(AiProductionRecord? parent)
    {
        string[] entries = [.. _records.Select(c => $"{c.Title} · {c.Region} · {c.State} · {ShortId(c.Id)}")];
        Fill(_history, entries, NoRecords, _records.IndexOf(_selected!));
        Fill(_parent, [CurrentModel, .. entries], index: _records.IndexOf(parent!) + 1);
    }

    /// <summary>A step changes the record's state, which its entry in the lists shows too.</summary>
    private void ShowStep(AiProductionRecord? parent)
    {
        ListRecords(parent);
        ShowStatus();
    }

    private protected override Exception? Keep(IAiTask task) => AiProductionWorkflow.Keep((AiProductionRecord)task);

    private protected override void ShowStatus() => Status = _selected is not { } c
        ? "选择输入，提交后先查看候选。绑骨需先检查，动作需先绑骨，补全需先拆分。"
        : $"{c.Title} · {c.State} · {c.Progress}%\n{AiProductionWorkflow.Poller.LiveMessage(c)}\n任务ID：{c.TaskId}\n"
            + $"{(c.HasCredits ? $"已消耗积分：{c.Credits}" : "积分待服务端返回")}\n{c.PartPrompt}".TrimEnd();

    private void Submit() => Submit(agreedToPayAgain: false);

    /// <param name="agreedToPayAgain">The user was told that the last create for this input may have been charged.</param>
    private void Submit(bool agreedToPayAgain) => Run(async ct =>
    {
        (AiProductionRecord record, AiProductionRecord? parent) = (RecordFromForm(), Parent);
        if (!agreedToPayAgain && LastCreateFor(record, parent) is var last
            && AsksBeforePayingAgain(last, $"上次以同一输入提交的「{record.Title}」任务", "提交", () => Submit(agreedToPayAgain: true)))
        {
            _selected = last;
            ShowStep(parent);
            return;
        }

        TripoProvider provider = await Connect(record.Region, ct);
        // Listed at once, so that a task that stops half way can be picked again.
        _records.Insert(0, _selected = record);
        ListRecords(parent);
        ReleasePreviews();
        await Follow(record, "已停止等待；服务端可能继续执行，请刷新已有任务。", ct, async () =>
        {
            await AiProductionWorkflow.Submit(
                record, parent, _scene, _scene?.Doc.Current, _image, _mask, provider, () => ShowStep(parent), ct, [.. _views]);
            NoteUnwritten(record);
            Reload(keep: record);
        });
    });

    private void Refresh() => Run(
        async ct =>
        {
            if (_selected is not { } record)
                return;
            if (record.Region != Region)
                throw new InvalidOperationException("请将服务区域切换为此任务的区域，再刷新");
            TripoProvider provider = await Connect(record.Region, ct);
            ShowStatus();
            AiProductionRecord? parent = Parent;
            await Follow(
                record, "已停止等待，可稍后刷新任务。", ct, () => AiProductionWorkflow.Resume(record, provider, () => ShowStep(parent), ct));
        },
        about: _selected is { } selected ? $"{selected.Operation} {selected.Id}" : null);

    /// <summary>
    /// The newest record whose create went out for the same operation on the same input. Its options do not count: another
    /// face count or description for the same source is still the same model bought again.
    /// </summary>
    private AiProductionRecord? LastCreateFor(AiProductionRecord record, AiProductionRecord? parent)
    {
        string input = AiProductionWorkflow.InputOf(record, parent, _scene?.Doc.Current, _image, _views);
        return _records.Find(c => AiTaskState.CreateAttempted(c) && c.Operation == record.Operation
            && AiProductionWorkflow.InputOf(c) == input);
    }

    /// <summary>Runs a workflow and previews its result. Whatever ends it early is kept in the record.</summary>
    private async Task Follow(AiProductionRecord record, string stoppedText, CancellationToken ct, Func<Task> workflow)
    {
        record.Following = true;
        try
        {
            await workflow();
            record.Following = false;
            await PreviewSelected(ct);
        }
        catch (Exception e)
        {
            record.Following = false;
            string text = Describe(e, $"{record.Operation} {record.Id}");
            RecordMessage(record, e is OperationCanceledException ? stoppedText : text);
        }

        NoteUnwritten(record);
        ListRecords(Parent);
    }

    /// <summary>
    /// Keeps the message in the record. When the record cannot be written, a task with an id is told what is left in memory;
    /// one without has nothing paid, and is told why its record is missing.
    /// </summary>
    private void RecordMessage(AiProductionRecord record, string message)
    {
        Status = record.Message = message;
        if (AiProductionWorkflow.Keep(record) is not { } trouble)
            return;
        if (((IAiTask)record).Unwritten.Line(record.TaskId) is { } unwritten)
            Status += "\n" + unwritten;
        else if (!message.StartsWith(RecordNotWrittenException.Words, StringComparison.Ordinal))
            Status += "；记录保存失败：" + (WriteAdvice.ForOwnFolder(trouble, AiProductionWorkflow.Folder(record)) ?? trouble.Message);
    }

    private void PickView(int view) => PickImage(
        png =>
        {
            _views[view] = png;
            ShowHeldPicture();
        },
        $"已选择 {AiTaskFiles.ViewNames[view]}；至少需要front正面");

    private void ClearViews()
    {
        Array.Clear(_views);
        Status = "将使用选中的前置多视图任务";
        ShowHeldPicture();
    }

    private void OpenStudio()
    {
        Status = "当前公开API未确认Smart UV拆UV端点。请在Studio处理后导出GLB，再作为新版本导入UV编辑器。UV打包只重新排列已有UV。";
        if (AppBuildConfig.StudioUrl is not { } address)
            Status += $"\n未配置Studio地址，请在 {ServiceSettings.FileName} 中填写 studioUrl。";
        else if (!Host.Current.Services.Launcher.Open(new Uri(address)))
            Status += "\n无法打开浏览器。";
    }

    private void OpenUvEditor() => Host.Current.World.Find<ProjectIOController>()?.RequestWorkspace(StudioWorkspace.Uv, Close);
}
