using Velk.Core.Mesh;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The workspace's one transient message line. A new message replaces the one on show.</summary>
public sealed class Toast
{
    private const int PlainMs = 3000;
    private const int UndoMs = 4000;
    private const int ErrorMs = 5000;

    private readonly Element _root = new("toast", "toast") { Displayed = false };
    private readonly Label _swatch = new("", "toast-swatch") { Name = "toast-swatch" };
    private readonly Label _text = new("", "toast-text") { Name = "toast-text" };
    private readonly Button _undoBtn;
    private UiTimer? _timer;
    private Action? _undoAction;
    private bool _showsStatus;

    public Toast()
    {
        _undoBtn = new Button("撤销", OnUndoClicked, "toast-undo-btn") { Name = "toast-undo" };
        _root.Add(_swatch, _text, _undoBtn);
    }

    /// <summary>A warning is a result that happened but carries faults the user should mend; it says what to do.</summary>
    public enum ToastKind : byte { Success, Error, Warning }

    public bool IsVisible => _root.Displayed;

    public string? CurrentText => IsAttached ? _text.Text : null;

    private bool IsAttached => _root.Parent is not null;

    public void Attach(Element? root) => root?.Add(_root);

    public void ShowError(string? message) => Show(message, null, ToastKind.Error);

    public void ShowWarning(string? message, Action? undoAction = null) => Show(message, undoAction, ToastKind.Warning);

    public ToastKind CurrentKind { get; private set; }

    public void Show(string? message, Action? undoAction = null, ToastKind kind = ToastKind.Success)
    {
        if (!Display(message, undoAction, kind))
            return;
        _timer = _root.After(kind != ToastKind.Success ? ErrorMs : undoAction is null ? PlainMs : UndoMs, Hide);
    }

    /// <summary>Shows how far a long job has come, until the next message replaces it.</summary>
    public void ShowStatus(string message)
    {
        Display(message, null, ToastKind.Success);
        _showsStatus = true;
    }

    /// <summary>
    /// Brings the job's status up to date while it is on show, so that a message shown since stays; an unchanged text costs
    /// nothing.
    /// </summary>
    public void UpdateStatus(string message)
    {
        if (_showsStatus && _root.Displayed)
            _text.Text = message;
    }

    /// <summary>Runs a user action and shows why, if it declines its input.</summary>
    public void ReportRefusal(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e.IsRefusal())
        {
            ShowError(e.UserMessage());
        }
    }

    private bool Display(string? message, Action? undoAction, ToastKind kind)
    {
        if (!IsAttached)
            return false;
        _undoAction = undoAction;
        _text.Text = message;
        CurrentKind = kind;
        _swatch.SetClass("toast-swatch--error", kind == ToastKind.Error);
        _swatch.SetClass("toast-swatch--warning", kind == ToastKind.Warning);
        _undoBtn.Displayed = undoAction is not null;
        _root.Displayed = true;
        _root.BringToFront();
        _timer?.Pause();
        _timer = null;
        _showsStatus = false;
        return true;
    }

    /// <summary>Hides the job's status if it is still on show.</summary>
    public void HideStatus()
    {
        if (_showsStatus)
            Hide();
    }

    public void Hide()
    {
        _undoAction = null;
        _root.Displayed = false;
    }

    private void OnUndoClicked()
    {
        var undo = _undoAction;
        Hide();
        undo?.Invoke();
    }
}
