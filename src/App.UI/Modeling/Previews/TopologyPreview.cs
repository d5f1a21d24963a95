using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// Shows what a topology tool would make while its parameters are edited. The candidate is built on a worker from a copy of the
/// mesh, and nothing of it reaches the mesh or a history.
/// </summary>
internal abstract partial class TopologyPreview
{
    private const double SettleSeconds = 0.25;

    private readonly Element _panel;
    private readonly SceneViewport _viewport;
    private readonly Action _cancelAll;
    private readonly Button _cancel;
    private readonly Label _status;
    private readonly Dropdown _style;
    private readonly Dropdown _subdivision;
    private readonly Toggle _fill;
    private PreviewSubject? _subject;
    private TopologyOutlinePreview? _outline;
    private double? _computeAt;
    private string _readyText = "";

    /// <param name="prefix">Names the tool's section, every field of which is a parameter, and starts the names in it.</param>
    /// <param name="cancelAll">Cancels this preview and its siblings: only one shows at a time.</param>
    protected TopologyPreview(Element panel, string prefix, SceneViewport viewport, Action cancelAll)
    {
        (_panel, _viewport, _cancelAll) = (panel, viewport, cancelAll);
        Section = panel.Get(prefix);
        _status = Section.Get<Label>($"{prefix}-preview-status");
        _style = Section.Get<Dropdown>($"{prefix}-preview-style");
        _subdivision = Section.Get<Dropdown>($"{prefix}-preview-subdivision");
        _fill = Section.Get<Toggle>($"{prefix}-preview-fill");
        (_style.Choices, _style.Index) = (["单色候选", "贴图与光照"], 0);
        (_subdivision.Choices, _subdivision.Index) = (["原始候选", "细分 L1", "细分 L2"], 0);
        Section.OnClick($"{prefix}-preview", Start);
        _cancel = Section.OnClick($"{prefix}-preview-cancel", Cancel);
        _cancel.Enabled = false;
        viewport.Host.Ui.Root.On<KeyDownEvent>(OnUnclaimedKey);
        Section.FindAll<Field<string>>().ForEach(field => field.Changed += _ => MarkDirty());
        Section.FindAll<Toggle>().ForEach(toggle => toggle.Changed += _ => MarkDirty());
    }

    protected Element Section { get; }
    protected abstract SubObjectLevel Level { get; }
    protected abstract string WrongStateMessage { get; }
    protected abstract string EmptySelectionMessage { get; }
    protected abstract string InvalidOptionsMessage { get; }

    private double Now => _viewport.Host.Clock.Now;
    private bool IsValid => _subject is not null && _subject.IsStillCurrentIn(_viewport) && _panel.DisplayedInHierarchy;

    public void Cancel()
    {
        if (_subject is null)
            return;
        _cancellation?.Cancel();
        _outline?.Dispose();
        (_subject, _outline, _computeAt) = (null, null, null);
        _cancel.Enabled = false;
        _status.Text = "预览已关闭，原网格保留；可直接应用当前参数。";
    }

    /// <summary>Runs once a frame, after the updates.</summary>
    public void Step(bool workerIsFree)
    {
        if (_subject is not { } subject)
            return;
        if (!IsValid)
        {
            Cancel();
            return;
        }
        // A finished worker posts its result, which wakes the loop; a shown preview with nothing pending needs no frames.
        if (workerIsFree && Now >= _computeAt)
            Rebuild(subject);
        else if (_computeAt is { } due)
            _viewport.Host.Clock.WakeBy(due);
        if (_outline is { UploadPending: true })
        {
            _outline.AdvanceUpload();
            if (_outline.UploadPending)
                _viewport.Host.Clock.WakeBy(Now);
            else
                _status.Text = _readyText;
        }
        _outline?.Render(_viewport.ViewportCamera, subject.Object.LocalToWorldMatrix);
    }

    // On the way up, so that an Escape which closed a dropdown or a dialog leaves the preview on.
    private void OnUnclaimedKey(KeyDownEvent e)
    {
        if (e.Key == Key.Escape)
            Cancel();
    }

    private void Start()
    {
        _cancelAll();
        var selection = _viewport.Selection;
        if (_viewport is not { IsFreeToModel: true, CurrentObject: { IsVisible: true, Poly: { } poly } obj }
            || selection.ActiveLevel != Level)
        {
            _status.Text = WrongStateMessage;
            return;
        }
        if (!selection.HasSelection)
        {
            _status.Text = EmptySelectionMessage;
            return;
        }
        (_subject, _computeAt) = (new PreviewSubject(obj, poly, selection), Now);
        _cancel.Enabled = true;
        _status.Text = "正在制作候选轮廓…";
    }

    private void MarkDirty()
    {
        if (_subject is null)
            return;
        _outline?.Clear();
        _cancellation?.Cancel();
        _computeAt = Now + SettleSeconds;
        _status.Text = "参数已改变，等待更新候选轮廓…";
    }
}
