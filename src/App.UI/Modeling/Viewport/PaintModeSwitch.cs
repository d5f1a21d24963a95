using Velk.App.Generation;
using Velk.App.Paint;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Paint;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>What entering and leaving paint mode needs of the workspace around it.</summary>
internal interface IPaintSwitchHost : IWorkspaceFeedback
{
    SceneDocument? Document { get; }
    SceneObject? CurrentObject { get; }
    SceneModelBinder? Binder { get; }

    /// <summary>A painting session starts on the canvas: half-done modeling gestures end first.</summary>
    void CancelPendingInteraction();

    /// <summary>Another workspace takes the canvas over from modeling.</summary>
    void HandOverCanvas();

    /// <summary>Where a screen point lies on the current object's UVs.</summary>
    bool TryPickPaintUv(Vector2 screenPos, out Vector2 uv);

    PerformanceProbe.Tier ResolveDeviceTier();

    /// <summary>The strokes of a session that ended can no longer be undone.</summary>
    void ForgetStrokes(PaintHistory history);

    /// <summary>A session was adopted or left: what the last pick said no longer holds.</summary>
    void ResetPaintPicks();
}

/// <summary>
/// Paint mode's entry and exit: whether a session may start on the current object, the look of the view while it runs, and
/// how it follows the current object or ends.
/// </summary>
internal sealed class PaintModeSwitch(IPaintSwitchHost host)
{
    private SceneModelBinder.RenderMode? _renderModeBeforePaint;
    private long? _paintLoadGeneration;

    public event Action<bool>? PaintModeChanged;

    /// <summary>The session has moved to another object: its canvas, session, host and history are new.</summary>
    public event Action? PaintTargetChanged;

    /// <summary>Null when not painting.</summary>
    public PaintModeEntry? Entry { get; private set; }

    /// <summary>The input host of the canvas while painting.</summary>
    public PaintModeHost? Host { get; private set; }

    public bool IsOpen => Host is { IsOpen: true };

    /// <summary>Why paint mode was last refused or left.</summary>
    public string? LastReject { get; set; }

    /// <summary>Starts painting the current object. A refusal only sets <see cref="LastReject"/>.</summary>
    public bool Enter()
    {
        if (Entry is { IsActive: true })
            return true;

        // Before the session reads the mesh, which a half-done edit has changed.
        host.CancelPendingInteraction();
        var entry = new PaintModeEntry(host.TryPickPaintUv, () => host.CurrentObject, host.Binder, host.Document);
        if (!entry.TryEnter(host.ResolveDeviceTier(), PaintStyle.WhiteModel))
        {
            LastReject = entry.LastReject;
            Log.Warning($"[Paint] 进入绘画态被拒绝：{LastReject}");
            return false;
        }

        (Entry, _paintLoadGeneration) = (entry, host.Document?.LoadGeneration);
        entry.ProblemReported += host.ShowError;
        entry.SessionEnded += host.ForgetStrokes;
        ApplyPaintVisualCleanup();
        ApplyUvLockGate();
        AdoptSession(entry);
        PaintModeChanged?.Invoke(true);
        return true;
    }

    public void Exit()
    {
        if (Entry is not { } entry)
            return;
        SetOpen(false);
        entry.Exit();
        RestorePaintVisualCleanup();
        ClearUvLockGate();
        Entry = null;
        host.ResetPaintPicks();
        PaintModeChanged?.Invoke(false);
    }

    /// <summary>Moves the session to the current object. After a refusal, paint mode has yet to be left.</summary>
    public bool SwitchTarget()
    {
        if (Entry is not { } entry)
            return false;
        if (!entry.SwitchToCurrent())
        {
            LastReject = entry.LastReject;
            return false;
        }
        if (entry.Host != Host)
        {
            AdoptSession(entry);
            PaintTargetChanged?.Invoke();
        }
        return true;
    }

    public void Install(PaintModeHost? paintHost) => Host = paintHost;

    public void SetOpen(bool open)
    {
        if (Host is null)
            return;
        if (open)
            host.HandOverCanvas();
        Host.SetPaintModeOpen(open);
    }

    /// <summary>Keeps painting on the new current object, or leaves paint mode and says why.</summary>
    public void FollowCurrent()
    {
        // A project being opened makes each departing object current in turn.
        bool hasSuccessor = host.CurrentObject is not null && host.Document?.LoadGeneration == _paintLoadGeneration;
        if (!IsOpen || (hasSuccessor && SwitchTarget()))
            return;
        Exit();
        if (!string.IsNullOrEmpty(LastReject))
            host.ShowError($"已退出绘画：{LastReject}");
    }

    private void AdoptSession(PaintModeEntry entry)
    {
        LastReject = null;
        host.ResetPaintPicks();
        Install(entry.Host);
        SetOpen(true);
        if (entry.BudgetNotice is { } notice)
            host.ShowError(notice);
    }

    // Picks land on the control mesh, so that is what has to be shown.
    private void ApplyUvLockGate()
    {
        host.Binder?.SetSuppressSubdivDisplay(true);
        if (host.CurrentObject?.Subdiv is { Settings.Enabled: true })
            host.ShowResult("细分显示已临时关闭（绘画期），退出绘画后自动恢复");
    }

    private void ClearUvLockGate() => host.Binder?.SetSuppressSubdivDisplay(false);

    private void ApplyPaintVisualCleanup()
    {
        _renderModeBeforePaint ??= host.Binder?.CurrentRenderMode;
        host.Binder?.SetRenderMode(SceneModelBinder.RenderMode.Texture);
    }

    private void RestorePaintVisualCleanup()
    {
        if (_renderModeBeforePaint is { } mode)
            host.Binder?.SetRenderMode(mode);
        _renderModeBeforePaint = null;
    }
}
