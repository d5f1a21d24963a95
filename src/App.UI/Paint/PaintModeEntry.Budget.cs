using Velk.App.Generation;
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Core.Paint;

namespace Velk.App.UI;

public sealed partial class PaintModeEntry
{
    public const int FlagshipTextureSize = 2048;
    public const int StandardTextureSize = 1024;
    public const long FlagshipBudgetBytes = 192L << 20;
    public const long StandardBudgetBytes = 64L << 20;

    private const int MaxPlanPasses = 8;
    private const string PbrDroppedNotice = "内存不足：已关闭写实 PBR 贴图";

    public PaintResidency Residency { get; } = new();
    public bool PbrDroppedByBudget { get; private set; }
    public bool TextureHalvedByBudget { get; private set; }

    public string? BudgetNotice => (PbrDroppedByBudget, TextureHalvedByBudget) switch
    {
        (true, true) => "内存不足：已关闭写实 PBR 贴图并降为低分辨率贴图",
        (true, false) => PbrDroppedNotice,
        (false, true) => "内存不足：贴图已降为低分辨率",
        _ => null,
    };

    public long OcclusionBytes => PaintTextureSet.BytesOf(_occlusion);
    public long EmissionBytes => PaintTextureSet.BytesOf(_emission);

    public long EstimatedBytes =>
        (_tex?.EstimatedBytes ?? 0) + PaintTextureSet.BytesOf(_originalNormal) + OcclusionBytes + EmissionBytes;

    public static int TextureSizeFor(PerformanceProbe.Tier tier) => IsFlagship(tier) ? FlagshipTextureSize : StandardTextureSize;

    public static long BudgetBytesFor(PerformanceProbe.Tier tier) => IsFlagship(tier) ? FlagshipBudgetBytes : StandardBudgetBytes;

    /// <summary>Gives up PBR and the checkpoint, then resolution, until the session fits. Returns the last step.</summary>
    public static PaintDowngradeStep PlanDowngrade(
        long budgetBytes, ref int textureSize, ref bool withPbr, ref bool withCheckpoint)
    {
        var last = PaintDowngradeStep.None;
        for (int pass = 0; pass < MaxPlanPasses && last != PaintDowngradeStep.ShrinkUndoStack; pass++)
        {
            PaintDowngradeStep step = PaintBudget.Decide(budgetBytes, textureSize, withPbr, withCheckpoint);
            if (step == PaintDowngradeStep.None)
                break;
            if (step == PaintDowngradeStep.ReleasePbrAndCheckpoint)
                withPbr = withCheckpoint = false;
            if (step == PaintDowngradeStep.HalveTextureSize)
                textureSize = PaintBudget.NextTextureSize(textureSize);
            last = step;
        }
        return last;
    }

    private static bool IsFlagship(PerformanceProbe.Tier tier) => tier < PerformanceProbe.Tier.MainstreamPhone;

    /// <summary>
    /// Null when the project could still be saved with the session's paint stored as it is now (with a PBR layer that it is
    /// about to gain); otherwise the refusal text. The room it was given before is what <see cref="HeldBytes"/> last held.
    /// </summary>
    private string? ArchiveRefusal(bool addingPbr = false)
    {
        if (document is null || _obj is null || _tex is null || !document.Contains(_obj))
            return null;
        var (bytes, refusal) = MeasureSession(addingPbr);
        if (refusal is null && !addingPbr)
            _heldBytes = _lastHeldBytes = bytes;
        return refusal;
    }

    /// <summary>
    /// What the session's paint would take stored now, and whether the project could hold it: from the most its PNGs could
    /// take, and by encoding them only when that does not fit.
    /// </summary>
    private (long Bytes, string? Refusal) MeasureSession(bool addingPbr)
    {
        long most = PaintPersistence.ArchivedBytes(_obj!, _tex!, exact: false, addingPbr);
        if (document!.PaintRefusal(_obj!, most) is null)
            return (most, null);
        Canvas?.CompositeChanges();
        long exact = PaintPersistence.ArchivedBytes(_obj!, _tex!, exact: true, addingPbr);
        return (exact, document.PaintRefusal(_obj!, exact));
    }

    // An undo or redo changes what the session would store, and the check after it must see the new picture.
    private void MeasureHeldAgain()
    {
        _heldBytes = null;
        if (_obj is not null)
            HeldBytes(_obj);
    }

    /// <summary>
    /// The room the session's paint holds in the project: what it would take stored, once it differs from the stored paint.
    /// While it is measured again, the document sees the room it held before.
    /// </summary>
    private long? HeldBytes(SceneObject obj)
    {
        if (!IsActive || obj != _obj || !HasUnflushedPaint)
            return null;
        if (_heldBytes is null && !_measuringHeld)
        {
            _measuringHeld = true;
            try
            {
                _heldBytes = _lastHeldBytes = MeasureSession(addingPbr: false).Bytes;
            }
            finally
            {
                _measuringHeld = false;
            }
        }
        return _heldBytes ?? _lastHeldBytes;
    }

    /// <summary>What the tier leaves for render targets once the object's stored maps are decoded.</summary>
    private long BudgetLeft(ScenePaint? paint, bool withPbr)
    {
        ArchiveTexture?[] maps =
            [withPbr ? paint?.PbrTexture : null, paint?.NormalTexture, paint?.Emission?.Texture, paint?.OcclusionTexture];
        long held = maps.Sum(A3dTextureFormat.DecodedBytes);
        return Math.Max(0, BudgetBytesFor(_lastTier) - held);
    }

    private PaintTextureSet PlanTextures(SceneObject obj, PaintStyle style)
    {
        int size = TextureSizeFor(_lastTier);
        bool withPbr = style == PaintStyle.Pbr, withCheckpoint = false;
        PlanDowngrade(BudgetLeft(obj.Paint, withPbr), ref size, ref withPbr, ref withCheckpoint);
        PbrDroppedByBudget = style == PaintStyle.Pbr && !withPbr;
        TextureHalvedByBudget = size < TextureSizeFor(_lastTier);
        return new PaintTextureSet(size, withPbr, withCheckpoint: true);
    }

    private void AddPbrLayer(SceneObject obj, PaintTextureSet textures)
    {
        PbrDroppedByBudget = PaintBudget.NeedsDowngrade(BudgetLeft(obj.Paint, withPbr: true), TextureSize, true, false);
        if (PbrDroppedByBudget)
        {
            ProblemReported?.Invoke(PbrDroppedNotice);
            return;
        }
        if (ArchiveRefusal(addingPbr: true) is { } refusal)
        {
            ProblemReported?.Invoke($"{refusal}；写实 PBR 贴图未添加，{MakeRoom}");
            return;
        }
        try
        {
            PaintPersistence.AddPbrLayer(obj, textures);
            Residency.Acquire(obj.Guid, EstimatedBytes);
        }
        catch (InvalidOperationException e)
        {
            ProblemReported?.Invoke(e.Message);
        }
    }
}
