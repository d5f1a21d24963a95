using System.Diagnostics.CodeAnalysis;
using Velk.App.Generation;
using Velk.App.Paint;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Paint;

namespace Velk.App.UI;

// Paint mode shares the canvas: while it is open, the model cannot be edited and the pointer selects nothing. How it is
// entered and left is the switch's; here are the picks and strokes that it asks of the viewport.
public sealed partial class SceneViewport : IPaintSwitchHost
{
    private readonly PaintModeSwitch _paint;
    private bool _uvSpacePressActed;

    public event Action<bool>? PaintModeChanged
    {
        add => _paint.PaintModeChanged += value;
        remove => _paint.PaintModeChanged -= value;
    }

    /// <summary>The session has moved to another object: its canvas, session, host and history are new.</summary>
    public event Action? PaintTargetChanged
    {
        add => _paint.PaintTargetChanged += value;
        remove => _paint.PaintTargetChanged -= value;
    }

    /// <summary>Null when not painting.</summary>
    public PaintModeEntry? PaintEntry => _paint.Entry;

    [MemberNotNullWhen(true, nameof(PaintHost))]
    public bool PaintModeOpen => _paint.IsOpen;

    /// <summary>Why paint mode was last refused or left.</summary>
    public string? LastPaintReject
    {
        get => _paint.LastReject;
        set => _paint.LastReject = value;
    }

    /// <summary>The last paint pick landed outside the unit UV square.</summary>
    public bool LastPaintUvOutsideUnit { get; set; }

    public UvLockState UvLock => UvLockGate.Resolve(PaintModeOpen, LastPaintReject);

    SceneModelBinder? IPaintSwitchHost.Binder => _modelBinder;

    private PaintModeHost? PaintHost => _paint.Host;

    /// <summary>Starts painting the current object. A refusal only sets <see cref="LastPaintReject"/>.</summary>
    public bool EnterPaintMode() => _paint.Enter();

    public void ExitPaintMode() => _paint.Exit();

    /// <summary>Moves the session to the current object. After a refusal, paint mode has yet to be left.</summary>
    public bool SwitchPaintTarget() => _paint.SwitchTarget();

    public void InstallPaintMode(PaintModeHost? host) => _paint.Install(host);

    public void SetPaintModeOpen(bool open) => _paint.SetOpen(open);

    /// <summary>After a rebase: forgets the strokes up to <paramref name="floor"/>, which can no longer be undone.</summary>
    public void TrimRebasedPaintCommands(PaintHistory? history, int floor) => _gate.TrimRebasedPaintCommands(history, floor);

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

    void IPaintSwitchHost.HandOverCanvas() => HandOverCanvas();

    void IPaintSwitchHost.ForgetStrokes(PaintHistory history) => _gate.RemovePaintStrokes(history, int.MaxValue);

    void IPaintSwitchHost.ResetPaintPicks() => (LastPaintUvOutsideUnit, _uvSpacePressActed) = (false, false);
}
