using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>
/// The paint channels of one imported material, captured and hashed once for all parts that wear it. Planned first, with
/// every refusal said, and filled in once the import's texture work has run.
/// </summary>
public sealed class CapturedMaterial
{
    private float _normalScale = 1;
    private PlannedPng? _png, _pbr, _normal, _occlusion, _emissionTexture;

    public ArchiveTexture? Png { get; private set; }
    public ArchiveTexture? Pbr { get; private set; }
    public ArchiveTexture? Normal { get; private set; }
    public ArchiveTexture? Occlusion { get; private set; }
    public ArchiveEmission? Emission { get; private set; }
    public ArchiveSurface? Surface { get; private set; }

    /// <summary>Why channels were left out.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>The channels that <paramref name="work"/> will make; <see cref="Finish"/> takes them once it has run.</summary>
    /// <exception cref="NotSupportedException">The colour texture is scaled or moved, which would need other UVs.</exception>
    public static CapturedMaterial Plan(GltfMaterial? material, bool hasUv, ImportTextureWork work)
    {
        var captured = new CapturedMaterial();
        (Vector2 scale, Vector2 offset) = (Vector2.One, Vector2.Zero);
        bool forceWhite = material is not null && !ExportService.WearsNoPaint(material);
        captured._png = captured.Attempt(
            () => ImportColorCapture.Plan(material, hasUv, out scale, out offset, forceWhite, work), "，该部件仅保留几何");
        if (!ImportColorCapture.IsIdentity(scale, offset))
            throw new NotSupportedException("源材质包含UV变换，当前不能在不修改UV的前提下完整导入；原场景保持不变");
        if (captured._png is not null)
            captured.PlanSurface(material!, hasUv, scale, offset, work);
        if (material is { HasOtherShading: true })
            captured.Warnings.Add("其它材质扩展着色能力尚未完整保留");
        return captured;
    }

    /// <summary>Takes the channels from the work, which has run; each distinct PNG becomes one archive record.</summary>
    public void Finish(ImportTextureWork work)
    {
        (Png, Pbr, Normal, Occlusion) = (ImportTextureWork.Archive(_png), ImportTextureWork.Archive(_pbr), ImportTextureWork.Archive(_normal), ImportTextureWork.Archive(_occlusion));
        Emission = ImportEmissionCapture.Finish(Emission, _emissionTexture, work);
    }

    /// <summary>
    /// The record that a save writes for a part of this name that wears the material, before the work has run: the same
    /// length, as every hash has its 64 digits and an imported part keeps the placement of a new object.
    /// </summary>
    /// <remarks>Without a colour texture no other channel is kept, so the record is a bare one.</remarks>
    public ArchiveObject RecordOf(string name) => _png is null
        ? new() { Guid = StandInGuid, Name = name }
        : new()
        {
            Guid = StandInGuid,
            Name = name,
            Texture = StandIn(_png),
            PbrTexture = StandIn(_pbr),
            NormalTexture = StandIn(_normal),
            NormalScale = _normalScale,
            OcclusionTexture = StandIn(_occlusion),
            Emission = Emission is null ? null : new ArchiveEmission { Factor = Emission.Factor, Texture = StandIn(_emissionTexture) },
            Surface = Surface,
        };

    public void ApplyTo(SceneObject part) => part.RestorePaint(Png, Pbr, Normal, _normalScale, Occlusion, Emission, Surface);

    private void PlanSurface(GltfMaterial material, bool hasUv, Vector2 scale, Vector2 offset, ImportTextureWork work)
    {
        Surface = new ArchiveSurface
        {
            AlphaMode = (int)material.AlphaMode,
            AlphaCutoff = material.AlphaCutoff,
            DoubleSided = material.DoubleSided,
            Unlit = material.Unlit,
        };
        Surface.Validate();
        _pbr = Attempt(() => ImportPbrCapture.Plan(material, hasUv, scale, offset, work), "，该材质未保留金属粗糙度");
        _normal = Attempt(
            () => ImportNormalCapture.Plan(material, hasUv, scale, offset, out _normalScale, work), "，该材质未保留原始法线");
        _occlusion = Attempt(() => ImportOcclusionCapture.Plan(material, hasUv, scale, offset, work), "，该材质未保留AO");
        Emission = Attempt(
            () => ImportEmissionCapture.Plan(material, hasUv, scale, offset, work, out _emissionTexture), "，该材质未保留发光");
    }

    private static readonly string StandInGuid = Guid.Empty.ToString("N");
    private static readonly string StandInHash = new('0', 64);

    private static ArchiveTexture? StandIn(PlannedPng? png) =>
        png is null ? null : new ArchiveTexture { Width = png.Width, Height = png.Height, Hash = StandInHash };

    private T? Attempt<T>(Func<T?> capture, string consequence) where T : class
    {
        try
        {
            return capture();
        }
        catch (NotSupportedException refusal)
        {
            Warnings.Add(refusal.Message + consequence);
            return null;
        }
    }
}
