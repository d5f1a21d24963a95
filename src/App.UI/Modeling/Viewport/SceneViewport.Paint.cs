using Velk.App.Generation;
using Velk.Core.Mesh;
using Velk.Core.Paint;

namespace Velk.App.UI;

// Paint mode shares the canvas: while it is open, the model cannot be edited and the pointer selects nothing.
public sealed partial class SceneViewport
{
    public bool PaintModeOpen { get; private set; }

    /// <summary>Why paint mode was last refused or left.</summary>
    public string? LastPaintReject { get; set; }

    /// <summary>The last paint pick landed outside the unit UV square.</summary>
    public bool LastPaintUvOutsideUnit { get; set; }

    public UvLockState UvLock => UvLockGate.Resolve(PaintModeOpen, LastPaintReject);

    public void SetPaintModeOpen(bool open)
    {
        if (open)
            CancelPendingInteraction();
        PaintModeOpen = open;
        _arbiter.SetPaintActive(false);
    }

    public PerformanceProbe.Tier ResolveDeviceTier() => World.Find<PerformanceProbe>()?.CurrentTier ?? PerformanceProbe.Tier.MainstreamPhone;

    /// <summary>The texture coordinate of the current mesh under a screen point.</summary>
    public bool TryPickPaintUv(Vector2 screenPos, out Vector2 uv)
    {
        uv = default;
        if (CurrentPoly is not { } poly || ViewportCamera?.PixelRect.Contains(screenPos) != true)
            return false;
        var hit = _pickContext.Pick(screenPos, SubObjectLevel.Face, ignoreBackface: false);
        if (!hit.IsValid || !poly.FaceHasRealUv(hit.FaceId)
            || !PaintUvMap.TryMapToUv(poly.GetLoopUvs(hit.FaceId), hit.TriangleCorners, hit.Barycentric, out uv, out bool outsideUnit))
            return false;
        LastPaintUvOutsideUnit = outsideUnit;
        return true;
    }
}
