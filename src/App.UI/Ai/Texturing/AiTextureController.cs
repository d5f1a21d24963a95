/*
 * Runs the dialog in which the user describes a texture, looks through stored candidates, compares
 * one with the model in 3D and puts its base colour under the hand-painted strokes. Opening it
 * loads the candidates and selects the first. Select sets the shared _selected, from which the
 * status line, the preview, the button states and the refresh, compare and apply actions all work.
 * AiTextureWorkflow reads and writes the candidates' files, while this class owns the decoded
 * preview texture and must release it before showing another.
 */
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The dialog that asks the service for a new base texture, compares the result with the model and applies it.</summary>
public sealed partial class AiTextureController : AiDialog
{
    private readonly PaintEntryController _paint;
    private readonly Button? _entry;
    private readonly TextField _prompt;
    private readonly Toggle _pbr;
    private readonly Dropdown _history;
    private readonly Image _preview;
    private readonly Button _generate, _resume, _apply;
    /// <summary>
    /// The order matters: Generate inserts at index 0 and LastCreateFor takes the first match as
    /// the newest. The dropdown's index is also the index into this list.
    /// </summary>
    private List<AiTextureCandidate> _candidates = [];
    private AiTextureCandidate? _selected;
    private Texture? _previewTexture;
    /// <summary>
    /// Null when no picture was picked or it was cleared; SaveStyle passes it on to the new
    /// candidate's folder before the submit.
    /// </summary>
    private byte[]? _style;

    public AiTextureController(Element root, SceneViewport? viewport, PaintEntryController paint)
        : base(root, viewport, "ai-texture", "AI生成底图", "对照旋转")
    {
        _paint = paint;
        _prompt = Named("prompt", new TextField("贴图描述") { Multiline = true });
        _pbr = NewToggle("pbr", "PBR通道");
        _pbr.Tooltip = "生成底图、金属度/粗糙度、法线、AO等材质通道";
        _history = NewList("history", "候选记录", NoRecords);
        _history.Changed += _ => Try(() => Select(_candidates.ElementAtOrDefault(_history.Index)));
        _preview = Named("base", NewPicture());
        _generate = NewButton("generate", "生成候选（将消耗Tripo积分）", Generate).RunsOnce();
        _resume = NewButton("refresh", "刷新选中任务", Resume).RunsOnce();
        _apply = NewButton("apply", "应用底图并保留独立手绘层", Apply).RunsOnce();
        AddForm();
        SetActions(_generate, _resume, _apply);
        // The button is found in the root, not made here, and may be missing. Dispose must take
        // the handler off again, or the button would keep this dialog referenced.
        _entry = root.Find<Button>("paint-ai-texture");
        _entry?.Clicked += Open;
    }

    private static SceneRoot? Scene => Host.Current.World.Find<SceneRoot>();

    public void OpenWithPbr(bool pbr)
    {
        _pbr.Value = pbr;
        Open();
    }

    public override void Dispose()
    {
        _entry?.Clicked -= Open;
        base.Dispose();
    }

    private protected override void UpdateControls()
    {
        base.UpdateControls();
        _generate.Enabled = _prompt.Enabled = _history.Enabled = !IsBusy;
        // A refresh asks the service by task id, so a candidate without one cannot be resumed.
        _resume.Enabled = !IsBusy && _selected is { HasTaskId: true };
        _apply.Enabled = !IsBusy && _selected is { CanApply: true };
    }

    private protected override void ReleasePreviews()
    {
        base.ReleasePreviews();
        // The image lets go of the texture before it is disposed, so it is never left pointing at
        // a dead one.
        _preview.Source = null;
        _previewTexture?.Dispose();
        _previewTexture = null;
    }

    private void AddForm() => AddToForm(
        Hint("候选校验通过后才能替换底图，独立手绘层保留。旧工程的合成图无法拆分历史笔触；"
            + "分层保存后，也只能保留此后新增的笔触。替换底图会替换旧合成画面，可撤销。"),
        RegionField,
        KeyField,
        Hint("留空使用此区域已配置的Key；输入的Key仅在本次面板会话使用。"),
        _prompt,
        Row(
            _pbr,
            NewButton("pick-style", "选择风格参考图片", () => PickImage(png => _style = png, "风格参考图片已选择")),
            NewButton("clear-style", "清除风格参考图片", () => (_style, Status) = (null, "参考图片已清除"))),
        _history,
        _preview,
        Outcome("原模型与候选材质对照"),
        Row(NewButton("compare", "显示3D对照（先选择候选记录）", Compare), RotationSlider));

    private void Open()
    {
        if (IsDisposed || Viewport is null || Scene is not { } scene)
            return;
        Show(scene.Doc);
        Try(() =>
        {
            _candidates = OverDisk(AiTextureWorkflow.Load());
            RefreshHistory();
        });
    }

    private void RefreshHistory()
    {
        Fill(_history, _candidates.Select(EntryOf), NoRecords);
        // Generate relies on this: its new candidate stands first, so refilling the list also
        // selects it.
        Select(_candidates.FirstOrDefault());

        static string EntryOf(AiTextureCandidate c) =>
            $"{c.Created} · {(c.Region == TripoRegionAccess.Domestic ? "国内" : "国际")} · {ShortId(c.Id)}";
    }

    private void Select(AiTextureCandidate? candidate)
    {
        _selected = candidate;
        // Set without notifying, because the Changed handler calls Select again. A candidate not
        // in the list, or null, gives -1, which is raised to 0.
        _history.SetIndexWithoutNotify(Math.Max(_candidates.IndexOf(candidate!), 0));
        ShowStatus();
        ReleasePreviews();
        if (IsOpen && candidate is not null)
            ShowBaseColor(candidate);
    }

    private protected override Exception? Keep(IAiTask task) => AiTextureWorkflow.Keep((AiTextureCandidate)task);

    /// <summary>
    /// Progress is rounded to whole percents and credits to at most two decimals: 42.6 shows as 43%
    /// and 12.50 as 12.5. Until HasCredits is set the charge reads as unconfirmed, not as 0.
    /// </summary>
    private protected override void ShowStatus() => Status = _selected is not { } c
        ? "暂无候选"
        : $"{LiveMessage(c)}\n进度：{c.Progress:0}% · 已扣积分：{(c.HasCredits ? $"{c.Credits:0.##}" : "待确认")}\n"
            + $"任务ID：{(c.HasTaskId ? c.TaskId : "未取得")}";

    private void ShowBaseColor(AiTextureCandidate c)
    {
        try
        {
            // Decode hands ownership to its caller, so the field keeps the texture for
            // ReleasePreviews to dispose.
            if (AiTextureWorkflow.Has(c, AiTaskFiles.BaseColor))
                _preview.Source = _previewTexture =
                    AiTextureWorkflow.Decode(AiTextureWorkflow.Read(c, AiTaskFiles.BaseColor, AiTaskFiles.MaxImageBytes));
        }
        catch (Exception e) when (e is NotSupportedException || e.IsRefusal() || e.IsFileError())
        {
            // A picture that cannot be read costs only the preview; the candidate stays selected
            // with its status line.
            Log.Warning($"[AI] cannot show the base colour of {c.Id}: {e.Message}");
        }
    }

    private void Compare() => Run(async ct =>
    {
        if (_selected is not { } c)
            return;
        ShowStatus();
        // Both pictures are emptied first and set together after both loads, so a load that throws
        // leaves no half comparison on screen.
        SourceImage.Source = ResultImage.Source = null;
        // The appearance model is preferred as the left side; without it the plain input model is
        // compared.
        bool hasAppearance = AiTextureWorkflow.Has(c, AiTaskFiles.Appearance);
        await LoadPreview(
            SourcePreview, AiTextureWorkflow.ReadModel(c, hasAppearance ? AiTaskFiles.Appearance : AiTaskFiles.InputModel), ct);
        await LoadPreview(ResultPreview, AiTextureWorkflow.ReadModel(c, AiTaskFiles.OutputModel), ct);
        (SourceImage.Source, ResultImage.Source) = (SourcePreview.Texture, ResultPreview.Texture);
    });
}
