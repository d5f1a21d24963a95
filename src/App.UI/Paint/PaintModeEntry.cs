using System.Diagnostics.CodeAnalysis;
using Velk.App.Generation;
using Velk.App.Paint;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.UI;

/// <summary>
/// One paint session on the current object. It owns the textures, canvas, history and live material, and writes the result into
/// the object before every snapshot and when it ends.
/// </summary>
/// <param name="document">Whose project file the paint must fit; without one, nothing is checked.</param>
public sealed partial class PaintModeEntry(
    PaintModeHost.ViewportPickUv? pickUv, Func<SceneObject?>? currentObject, SceneModelBinder? binder,
    SceneDocument? document = null)
{
    private const string FlushFailure = "绘画颜色/PBR 编码失败，未覆盖对象贴图";
    private const string MakeRoom = "删除其他对象或清除其贴图可腾出空间";

    private SceneObject? _obj;
    private PaintTextureSet? _tex;
    private PerformanceProbe.Tier _lastTier = PerformanceProbe.Tier.MainstreamPhone;
    private int _flushedEditVersion;
    private long? _heldBytes;
    private long? _lastHeldBytes;
    private bool _measuringHeld;

    // The document asks this session what its unflushed paint would take, until it ends.
    private IDisposable? _unflushedAnswer;

    /// <summary>An operation that can be undone was recorded; carries the stroke count after it.</summary>
    public event Action<int>? StrokeCommitted;

    public event Action<int, long>? HistoryRebased;
    public event Action<string>? FillRejected;
    public event Action<string>? SamplingLimited;

    /// <summary>The PBR layer could not be added, or the paint could not be stored as the session ended.</summary>
    public event Action<string>? ProblemReported;

    /// <summary>Carries the history of a session that has ended, whose commands can no longer do anything.</summary>
    public event Action<PaintHistory>? SessionEnded;

    [MemberNotNullWhen(true, nameof(_obj), nameof(_tex), nameof(Canvas), nameof(Session), nameof(Host), nameof(History))]
    public bool IsActive { get; private set; }

    public PaintCanvas? Canvas { get; private set; }
    public PaintSession? Session { get; private set; }
    public PaintModeHost? Host { get; private set; }
    public PaintHistory? History { get; private set; }
    public string? LastReject { get; private set; }
    public Guid TargetGuid => _obj?.Guid ?? Guid.Empty;
    public int TextureSize => _tex?.TextureSize ?? 0;
    public bool PbrAllocated => _tex is { HasPbr: true };

    public static int CountPaintableFaces(EditablePoly poly) => Enumerable.Range(0, poly.FaceCount).Count(poly.FaceHasRealUv);

    /// <summary>Why a session does not start on paint whose PNGs an import is still making.</summary>
    public const string PngsBeingMade = "贴图仍在压缩，请稍候再进入绘画";

    /// <summary>A refusal sets <see cref="LastReject"/> and leaves nothing allocated and the object untouched.</summary>
    public bool TryEnter(PerformanceProbe.Tier tier, PaintStyle style)
    {
        if (IsActive)
            return true;
        (LastReject, PbrDroppedByBudget, TextureHalvedByBudget) = (null, false, false);
        try
        {
            Start(PaintableCurrentObject(), tier, style);
        }
        catch (InvalidOperationException e)
        {
            LastReject = e.Message;
            Release();
        }
        return IsActive;
    }

    /// <summary>Moves to the current object, with a new canvas, session, history and closed host. May end inactive.</summary>
    public bool SwitchToCurrent()
    {
        if (!IsActive)
            return false;
        if (currentObject?.Invoke() is not { } current || current == _obj)
            return true;
        PaintStyle style = Canvas.CurrentStyle;
        Exit();
        return TryEnter(_lastTier, style);
    }

    public void Exit()
    {
        if (!IsActive)
            return;
        Canvas.EndStroke();
        try
        {
            FlushToObject();
        }
        catch (Exception e) when (e.IsRefusal())
        {
            Log.Error($"[Paint] {FlushFailure}", e);
            ProblemReported?.Invoke(FlushFailure);
        }

        PaintHistory ended = History;
        A3dService.BeforeSnapshot -= FlushToObject;
        Residency.Demote(_obj.Guid, PaintBudget.SingleRtBytes(TextureSize));
        Residency.Unprotect(_obj.Guid);
        Release();
        SessionEnded?.Invoke(ended);
    }

    /// <summary>Something was painted, undone or redone since the paint was last stored in the object.</summary>
    public bool HasUnflushedPaint => IsActive && _obj.UnflushedEditVersion != _flushedEditVersion;

    /// <summary>Stores the paint in the object, unless nothing was painted, undone or redone since the last time.</summary>
    /// <exception cref="InvalidOperationException">It could not be encoded; the object keeps its previous paint.</exception>
    public void FlushToObject()
    {
        if (!IsActive || !HasUnflushedPaint)
            return;
        Canvas.CompositeChanges();
        if (!PaintPersistence.Flush(_obj, _tex))
            throw new InvalidOperationException(FlushFailure);
        _flushedEditVersion = _obj.UnflushedEditVersion;
        (_heldBytes, _lastHeldBytes) = (null, null);
    }

    public bool TryExportComposite([NotNullWhen(true)] out byte[]? png)
    {
        png = null;
        return IsActive && _tex.TryEncodeComposite(out png, out _, out _);
    }

    /// <param name="pbrPng">The live PBR layer, else the object's stored one, if any.</param>
    public bool TryExportTextures(bool includePbr, [NotNullWhen(true)] out byte[]? colorPng, out byte[]? pbrPng)
    {
        pbrPng = null;
        if (!TryExportComposite(out colorPng))
            return false;
        if (includePbr && PbrAllocated)
            return _tex!.TryEncodePbr(out pbrPng);
        pbrPng = includePbr ? _obj!.Paint?.PbrTexture?.Bytes : null;
        return true;
    }

    private SceneObject PaintableCurrentObject()
    {
        if (currentObject?.Invoke() is not { Poly: { } poly } obj)
            throw new InvalidOperationException("当前无可绘对象");
        if (binder is null || !binder.TryGetBound(obj, out _))
            throw new InvalidOperationException("当前对象未绑定渲染层");
        if (CountPaintableFaces(poly) == 0)
            throw new InvalidOperationException("当前对象无可用 UV（请先在 UV 编辑器拆分）");

        // The session reads the stored PNGs at once; the paint workspace waits for them off the frame before it enters.
        if (obj.Paint is { IsMade: false })
            throw new InvalidOperationException(PngsBeingMade);
        return obj;
    }

    private void Start(SceneObject obj, PerformanceProbe.Tier tier, PaintStyle style)
    {
        (_obj, _lastTier, _flushedEditVersion) = (obj, tier, obj.UnflushedEditVersion);
        _tex = PlanTextures(obj, style);
        _tex.Allocate(Color.White);
        _tex.CompositeRT!.Wrap = TextureWrap.Repeat;
        if (!PaintPersistence.TrySeedFromObject(obj, _tex))
            _tex.BlitBase(binder!.GetSharedMaterial(obj)?.MainTexture);
        DecodeStoredMaps(obj.Paint);

        Canvas = CreateCanvas(_tex, style);
        History = CreateHistory(obj, Canvas, _tex);
        Session = new PaintSession();
        Host = new PaintModeHost(Session, Canvas, pickUv) { FaceIslands = UvIslandCache.Build(obj.Poly!, null).FaceIsland };
        ShowMaterial(CreateSurfaceMaterial(obj, style) ?? throw new InvalidOperationException("材质创建失败（shader 缺失）"));
        Canvas.Composite();
        if (ArchiveRefusal() is { } refusal)
            throw new InvalidOperationException(refusal);

        A3dService.BeforeSnapshot += FlushToObject;
        _unflushedAnswer = document?.AnswerUnflushedPaint(HeldBytes);
        Residency.Clear();
        Residency.Acquire(obj.Guid, EstimatedBytes);
        Residency.Protect(obj.Guid);
        IsActive = true;
    }

    private PaintCanvas CreateCanvas(PaintTextureSet textures, PaintStyle style)
    {
        var canvas = new PaintCanvas(
            textures, PaintMaterials.CreateBrushBlit(), PaintMaterials.CreateLayerComposite(), ownsMaterials: true)
        {
            CurrentStyle = style,
            FillRegionProvider = ResolveFillRegion,
            OnCompositeReady = ApplyComposite,
        };
        canvas.FillRejected += message => FillRejected?.Invoke(message);
        canvas.SamplingLimited += message => SamplingLimited?.Invoke(message);
        canvas.OnStrokeRecorded += OnStrokeRecorded;
        return canvas;
    }

    private PaintHistory CreateHistory(SceneObject obj, PaintCanvas canvas, PaintTextureSet textures)
    {
        var history = new PaintHistory(canvas, textures, StrokeIncrement.MakeTextureVersion(obj.UvVersion, textures.TextureSize));
        history.BindTarget(obj.Guid);
        history.HistoryRebased += (count, bytes) => HistoryRebased?.Invoke(count, bytes);
        history.Reverted += obj.MarkUnflushedEdit;
        history.Reverted += MeasureHeldAgain;
        return history;
    }

    private void OnStrokeRecorded(
        StrokeOp op, PaintToolKind tool, IReadOnlyList<StrokeSample> path, PaintBrushSpec spec, Color color, Vector3 pbrValues,
        Vector3 pbrMask)
    {
        if (!IsActive)
            return;
        if (History.CanReplay && ArchiveRefusal() is { } refusal)
        {
            History.DiscardUnrecorded();
            ProblemReported?.Invoke($"{refusal}；这一笔未落下，{MakeRoom}");
            return;
        }
        _obj.MarkUnflushedEdit();
        int[]? faces = op == StrokeOp.Fill ? Canvas.LastFillFaces : null;
        History.Record(
            PaintHistory.Build(_obj.Guid, History.TextureVersion, op, path, spec, tool, color, pbrValues, pbrMask, faces));
        if (History.CanReplay && History.StrokeCount > History.EarliestReplayableCount)
            StrokeCommitted?.Invoke(History.StrokeCount);
    }

    private void Release()
    {
        IsActive = false;
        _unflushedAnswer?.Dispose();
        _unflushedAnswer = null;
        (_heldBytes, _lastHeldBytes) = (null, null);
        Canvas?.OnStrokeRecorded -= OnStrokeRecorded;
        History?.Dispose();
        ReleaseSurface();
        Canvas?.Dispose();
        _tex?.Dispose();
        (_obj, _tex, Canvas, Session, Host, History) = (null, null, null, null, null, null);
    }
}
