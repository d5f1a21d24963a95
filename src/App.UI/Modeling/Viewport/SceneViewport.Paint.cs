using System.Diagnostics.CodeAnalysis;
using Velk.App.Generation;
using Velk.App.Paint;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Paint;
using Velk.Platform;

namespace Velk.App.UI;

// Paint mode shares the canvas: while it is open, the model cannot be edited and the pointer selects nothing.
public sealed partial class SceneViewport
{
    private PaintModeHost? _paintMode;
    private SceneModelBinder.RenderMode? _renderModeBeforePaint;
    private long? _paintLoadGeneration;
    private bool _uvSpacePressActed;

    public event Action<bool>? PaintModeChanged;

    /// <summary>The session has moved to another object: its canvas, session, host and history are new.</summary>
    public event Action? PaintTargetChanged;

    /// <summary>Null when not painting.</summary>
    public PaintModeEntry? PaintEntry { get; private set; }

    [MemberNotNullWhen(true, nameof(_paintMode))]
    public bool PaintModeOpen => _paintMode is { IsOpen: true };

    /// <summary>Why paint mode was last refused or left.</summary>
    public string? LastPaintReject { get; set; }

    /// <summary>The last paint pick landed outside the unit UV square.</summary>
    public bool LastPaintUvOutsideUnit { get; set; }

    public UvLockState UvLock => UvLockGate.Resolve(PaintModeOpen, LastPaintReject);

    /// <summary>Starts painting the current object. A refusal only sets <see cref="LastPaintReject"/>.</summary>
    public bool EnterPaintMode()
    {
        if (PaintEntry is { IsActive: true })
            return true;

        // Before the session reads the mesh, which a half-done edit has changed.
        CancelPendingInteraction();
        var entry = new PaintModeEntry(TryPickPaintUv, () => CurrentObject, _modelBinder);
        if (!entry.TryEnter(ResolveDeviceTier(), PaintStyle.WhiteModel))
        {
            LastPaintReject = entry.LastReject;
            Log.Warning($"[Paint] 进入绘画态被拒绝：{LastPaintReject}");
            return false;
        }

        (PaintEntry, _paintLoadGeneration) = (entry, Document?.LoadGeneration);
        entry.ProblemReported += message => Toast.ShowError(message);
        entry.SessionEnded += history => RemovePaintCommands(history, int.MaxValue);
        ApplyPaintVisualCleanup();
        ApplyUvLockGate();
        AdoptPaintSession(entry);
        PaintModeChanged?.Invoke(true);
        return true;
    }

    public void ExitPaintMode()
    {
        if (PaintEntry is not { } entry)
            return;
        SetPaintModeOpen(false);
        entry.Exit();
        RestorePaintVisualCleanup();
        ClearUvLockGate();
        (PaintEntry, LastPaintUvOutsideUnit) = (null, false);
        PaintModeChanged?.Invoke(false);
    }

    /// <summary>Moves the session to the current object. After a refusal, paint mode has yet to be left.</summary>
    public bool SwitchPaintTarget()
    {
        if (PaintEntry is not { } entry)
            return false;
        if (!entry.SwitchToCurrent())
        {
            LastPaintReject = entry.LastReject;
            return false;
        }
        if (entry.Host != _paintMode)
        {
            AdoptPaintSession(entry);
            PaintTargetChanged?.Invoke();
        }
        return true;
    }

    public void InstallPaintMode(PaintModeHost? host) => _paintMode = host;

    public void SetPaintModeOpen(bool open)
    {
        if (_paintMode is null)
            return;
        if (open)
            HandOverCanvas();
        _paintMode.SetPaintModeOpen(open);
        _arbiter.SetPaintActive(false);
    }

    /// <summary>After a rebase: forgets the strokes up to <paramref name="floor"/>, which can no longer be undone.</summary>
    public void TrimRebasedPaintCommands(PaintHistory? history, int floor)
    {
        if (history is null)
            return;
        History.ClearRedo();
        RemovePaintCommands(history, floor);
    }

    public PerformanceProbe.Tier ResolveDeviceTier() =>
        World.Find<PerformanceProbe>()?.CurrentTier ?? PerformanceProbe.Tier.MainstreamPhone;

    /// <summary>The texture coordinate of the current mesh under a screen point.</summary>
    public bool TryPickPaintUv(Vector2 screenPos, out Vector2 uv)
    {
        uv = default;
        if (CurrentPoly is not { } poly || ViewportCamera?.PixelRect.Contains(screenPos) != true)
            return false;
        var hit = _pickContext.Pick(screenPos, SubObjectLevel.Face, ignoreBackface: false);
        if (!hit.IsValid || !poly.FaceHasRealUv(hit.FaceId)
            || !PaintUvMap.TryMapToUv(
                poly.GetLoopUvs(hit.FaceId), hit.TriangleCorners, hit.Barycentric, out uv, out bool outside))
            return false;
        LastPaintUvOutsideUnit = outside;
        PaintEntry?.Canvas?.FillFaceHint = outside ? PaintCanvas.OutsideUnitSquare : hit.FaceId;
        return true;
    }

    /// <summary>How many screen pixels one UV unit covers under a point, were the surface there facing the camera.</summary>
    public bool TryMeasureUvOnScreen(Vector2 screenPos, out float pixelsPerUv)
    {
        pixelsPerUv = 0;
        if (CurrentObject is not { Poly: { } poly, LocalToWorldMatrix: var toWorld } || ViewportCamera is not { } camera
            || _pickContext.Pick(screenPos, SubObjectLevel.Face, ignoreBackface: false) is not { IsValid: true } hit
            || !poly.FaceHasRealUv(hit.FaceId))
            return false;
        var (a, b, c) = (hit.TriangleCorners.X, hit.TriangleCorners.Y, hit.TriangleCorners.Z);
        var uvs = poly.GetLoopUvs(hit.FaceId);
        float worldArea = Vector3.Cross(Corner(b) - Corner(a), Corner(c) - Corner(a)).Length();
        float uvArea = Math.Abs(Vector2.Cross(uvs[b] - uvs[a], uvs[c] - uvs[a]));
        float depth = camera.WorldToScreenPoint(Vector3.Transform(hit.HitPoint, toWorld)).Z;
        pixelsPerUv = MathF.Sqrt(worldArea / uvArea) / camera.PixelSizeAtDepth(depth);
        return float.IsFinite(pixelsPerUv) && pixelsPerUv > 0;

        Vector3 Corner(int corner) => Vector3.Transform(poly.Positions[poly.GetLoop(hit.FaceId)[corner]], toWorld);
    }

    /// <summary>One point of a drag on the UV editor's canvas.</summary>
    public void PaintAtUvForUvSpace(Vector2 uv)
    {
        if (PaintEntry?.Canvas is not { } canvas || (_uvSpacePressActed && canvas.ToolActsOncePerPress))
            return;
        _uvSpacePressActed = true;
        canvas.FillFaceHint = PaintCanvas.UnknownFace;
        canvas.PaintFromUV(uv, _gestures.Pressure);
    }

    public void EndUvSpacePaintStroke()
    {
        _uvSpacePressActed = false;
        PaintEntry?.Canvas?.EndStroke();
    }

    private void AdoptPaintSession(PaintModeEntry entry)
    {
        (LastPaintReject, LastPaintUvOutsideUnit, _uvSpacePressActed) = (null, false, false);
        InstallPaintMode(entry.Host);
        SetPaintModeOpen(true);
        if (entry.BudgetNotice is { } notice)
            Toast.ShowError(notice);
    }

    private void FollowCurrentWithPaint()
    {
        // A project being opened makes each departing object current in turn.
        bool hasSuccessor = CurrentObject is not null && Document?.LoadGeneration == _paintLoadGeneration;
        if (!PaintModeOpen || (hasSuccessor && SwitchPaintTarget()))
            return;
        ExitPaintMode();
        if (!string.IsNullOrEmpty(LastPaintReject))
            Toast.ShowError($"已退出绘画：{LastPaintReject}");
    }

    private void ReleasePaintPointer(PaintModeHost host, Vector2 screenPos)
    {
        host.HandlePointerUp(screenPos);
        _arbiter.SetPaintActive(false);
    }

    private void RemovePaintCommands(PaintHistory history, int upToCount)
    {
        History.Find(history.IncTarget)?.RemoveAll(command =>
            command is PaintStrokeCommand stroke && stroke.BelongsTo(history) && stroke.StrokeCount <= upToCount);
        _gate.AnnounceHistoryChange();
    }

    // Picks land on the control mesh, so that is what has to be shown.
    private void ApplyUvLockGate()
    {
        _modelBinder?.SetSuppressSubdivDisplay(true);
        if (CurrentObject?.Subdiv is { Settings.Enabled: true })
            Toast.Show("细分显示已临时关闭（绘画期），退出绘画后自动恢复");
    }

    private void ClearUvLockGate() => _modelBinder?.SetSuppressSubdivDisplay(false);

    private void ApplyPaintVisualCleanup()
    {
        _renderModeBeforePaint ??= _modelBinder?.CurrentRenderMode;
        _modelBinder?.SetRenderMode(SceneModelBinder.RenderMode.Texture);
    }

    private void RestorePaintVisualCleanup()
    {
        if (_renderModeBeforePaint is { } mode)
            _modelBinder?.SetRenderMode(mode);
        _renderModeBeforePaint = null;
    }
}
