using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The small floating card that asks for an operation's numbers and reports every edit to its owner.</summary>
public sealed partial class ParamCard
{
    public const string OverlayClass = "k-param-overlay";
    public const string UnitClass = "k-param-unit";
    public const int FlashMs = 600;

    private const string OpenClass = "k-param-open";

    // A value taken at a bound is told apart from a refusal: it applies.
    private const string NoteClass = "k-param-message--note";
    private const int FocusDelayMs = 16;

    // Focusable, so that Enter and Escape still arrive after a press on the title or a label.
    private readonly Element _overlay = new("param-card-overlay", OverlayClass) { Displayed = false, Focusable = true };
    private readonly Element _card = new("param-card", "k-param-card");
    private readonly Label _title = new("", "k-param-title") { Name = "param-card-title" };
    private readonly Element _rowHolder = new("param-card-rows");
    private readonly Element _actions = new("param-card-actions", "k-param-actions");
    private readonly Label _message = new("", "k-param-message") { Name = "param-card-message", Displayed = false };
    private ParamRow[] _rows = [];
    private float[] _values = [];
    private Element? _root;
    private Action<float[]>? _onPreview;
    private Action<float[]>? _onApply;
    private Action? _onCancel;

    public ParamCard()
    {
        var scroll = new ScrollView { Name = "param-card-scroll", Classes = "k-param-scroll" };
        scroll.Add(_rowHolder);
        _actions.Add(
            new Button(ParamCardLogic.CancelLabel, Cancel, "k-param-btn k-param-btn--secondary") { Name = "param-card-cancel", Tooltip = "放弃这次修改并关闭（Esc）" },
            new Button(ParamCardLogic.ApplyLabel, null, "k-param-btn k-param-btn--primary") { Name = "param-card-apply", Tooltip = "按当前数值执行（Enter）" }.RunsOnce(Apply));
        _overlay.Add(_card).Add(_title, scroll, _message, _actions);
        _overlay.On<PointerDownEvent>(OnOverlayPressed);
        _overlay.On<KeyDownEvent>(OnKeyDown, trickle: true);
        MakeTitleDraggable();
    }

    /// <summary>Raised on every way of closing, before the apply or cancel callback.</summary>
    public event Action? Closed;

    public bool IsOpen { get; private set; }
    public int FieldCount => _rows.Length;

    public bool IsLiveForTest { get; set; }
    public int InvalidFlashCountForTest { get; private set; }
    public ParamCardSpec? SpecForTest { get; private set; }
    public string? TitleForTest => _root is null ? null : _title.Text;

    /// <summary>
    /// What the values the card holds (or last applied) took in place of what was typed, as bounds of the fields' ranges; null
    /// when every value is as typed. Owners name it in the result they tell.
    /// </summary>
    public string? ClampNote => _rows.Select(row => row.ClampNote).OfType<string>().ToArray() is { Length: > 0 } notes
        ? string.Join("；", notes)
        : null;

    /// <summary>Why the card refuses what was typed, or what it took in place of it; empty when neither.</summary>
    public string MessageForTest => _message.Displayed ? _message.Text : "";

    /// <param name="canvas">What the card stays inside; by default the modeling canvas, or else the root.</param>
    public void Attach(Element? root, Element? canvas = null)
    {
        if (root is null)
            return;
        _root = root;
        root.Add(_overlay);
        FollowLayout(canvas ?? root.Find("korvane-viewport") ?? root);
    }

    /// <summary>Opens with cancel and apply buttons.</summary>
    public void Open(
        ParamCardSpec? spec, IReadOnlyList<float>? initialValues,
        Action<float[]>? onPreview, Action<float[]>? onApply, Action? onCancel) =>
        Show(spec, initialValues, live: false, onPreview, onApply, onCancel);

    /// <summary>Opens without buttons: every edit applies at once, and any way of closing commits.</summary>
    public void OpenLive(
        ParamCardSpec? spec, IReadOnlyList<float>? initialValues, Action<float[]>? onLive, Action<float[]>? onCommit) =>
        Show(spec, initialValues, live: true, onLive, onCommit, null);

    /// <summary>Refuses, with the reason in the card, while a field holds what the operation cannot take.</summary>
    public void Apply()
    {
        if (!IsOpen || Refuses())
            return;
        Commit();
    }

    /// <summary>Commits a live card, with the last values its fields could take.</summary>
    public void Cancel()
    {
        if (IsLiveForTest)
        {
            if (IsOpen)
                Commit();
        }
        else if (IsOpen)
        {
            var onCancel = _onCancel;
            Close();
            onCancel?.Invoke();
        }
    }

    private void Commit()
    {
        var onApply = _onApply;
        float[] values = [.. _values];
        Close();
        onApply?.Invoke(values);
    }

    public float ValueForTest(int index) => (uint)index < _values.Length ? _values[index] : float.NaN;

    public string? TextForTest(int index) => _rows.ElementAtOrDefault(index)?.Field.Value;

    public string? UnitTextForTest(int index) => _rows.ElementAtOrDefault(index)?.FindByClass<Label>(UnitClass)?.Text;

    public void SetFieldTextForTest(int index, string text) => _rows.ElementAtOrDefault(index)?.Field.Value = text;

    private void Show(
        ParamCardSpec? spec, IReadOnlyList<float>? initialValues, bool live,
        Action<float[]>? onPreview, Action<float[]>? onApply, Action? onCancel)
    {
        if (spec is null || _root is null)
            return;
        (SpecForTest, IsLiveForTest, InvalidFlashCountForTest) = (spec, live, 0);
        (_onPreview, _onApply, _onCancel) = (onPreview, onApply, onCancel);
        _title.Text = spec.Title;
        _message.Displayed = false;
        _actions.Displayed = !live;
        _values = ParamCardLogic.ClampAll(initialValues, spec);
        _rowHolder.Clear();
        _rows = [.. spec.Fields.Select((field, index) =>
            _rowHolder.Add(new ParamRow(field, _values[index], text => OnEdited(index, text))))];

        IsOpen = _overlay.Displayed = true;
        _root.AddClass(OpenClass);
        _draggedTo = null;
        _overlay.Focus();
        _overlay.NextFrame(Place);
        _rows[0].After(FocusDelayMs, FocusFirstField);
    }

    private void FocusFirstField()
    {
        if (!IsOpen)
            return;
        _rows[0].Field.Focus();
        _rows[0].Field.SelectAll();
    }

    // A refused text stays as typed, and the value stays the last one that could be taken.
    private void OnEdited(int index, string text)
    {
        if (!IsOpen)
            return;
        var row = _rows[index];
        row.Refusal = ParamCardLogic.Refusal(text, row.Spec);
        row.SaysNo = row.Refusal is not null && !IsBeingTyped(text, row.Spec);
        row.ClampNote = row.Refusal is null ? ParamCardLogic.ClampNote(text, row.Spec) : null;
        if (row.SaysNo)
            Flash(row);
        ShowRefusal();
        if (row.Refusal is not null)
            return;
        _values[index] = ParamCardLogic.Resolve(text, row.Spec, out _);
        _onPreview?.Invoke([.. _values]);
    }

    // A number that typing on can still finish, such as "-" or "1e", says no only when applied.
    private static bool IsBeingTyped(string text, ParamFieldSpec field) =>
        ParamCardLogic.Parse(text, field, out _) is ParamParseOutcome.Empty or ParamParseOutcome.NotANumber
        && ParamCardLogic.IsUnfinished(text, field);

    private bool Refuses()
    {
        var refused = _rows.Where(row => row.Refusal is not null).ToArray();
        foreach (var row in refused)
        {
            row.SaysNo = true;
            Flash(row);
        }
        ShowRefusal();
        return refused.Length > 0;
    }

    private void Flash(ParamRow row)
    {
        InvalidFlashCountForTest++;
        row.Flash();
    }

    private void ShowRefusal()
    {
        string? refusal = _rows.FirstOrDefault(row => row.SaysNo)?.Refusal, reason = refusal ?? ClampNote;
        _message.SetClass(NoteClass, refusal is null);
        _message.Text = reason ?? "";
        _message.Displayed = reason is not null;
    }

    private void OnOverlayPressed(PointerDownEvent e)
    {
        if (!IsOpen || _card.Contains(e.Target))
            return;
        if (ProjectIOController.RequestWorkspaceAtPanelPoint(e.Position))
            e.Stop();
        else
            Cancel();
    }

    private void OnKeyDown(KeyDownEvent e)
    {
        if (!IsOpen || e.Key is not (Key.Enter or Key.Escape))
            return;
        e.StopAtOnce();
        if (e.Key == Key.Enter)
            Apply();
        else
            Cancel();
    }

    private void Close()
    {
        IsOpen = false;
        EndDrag();
        _overlay.Blur();
        _overlay.Displayed = false;
        _root?.RemoveClass(OpenClass);
        (_onPreview, _onApply, _onCancel) = (null, null, null);
        Closed?.Invoke();
    }
}
