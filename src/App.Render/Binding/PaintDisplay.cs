using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>
/// An object's stored paint as a material. Each texture is kept by its hash, so that new settings or another base material
/// make a new material without decoding anything.
/// </summary>
internal sealed class PaintDisplay : IDisposable
{
    private const string PbrTemplate = "Materials/Paint-PBR";
    private const string EmissionFactorProperty = "_PaintEmissionFactor";

    private static readonly Channel[] Channels =
    [
        new("_paint", Material.MainTextureProperty, null, paint => paint.Texture),
        new("_pbr", "_PbrTex", "_UsePaintPbr", paint => paint.PbrTexture),
        new("_normal", "_PaintNormalTex", "_UsePaintNormal", paint => paint.NormalTexture),
        new("_occlusion", "_OcclusionTex", "_UseOcclusion", paint => paint.OcclusionTexture),
        new("_emission", "_PaintEmissionTex", "_UsePaintEmissionTex", paint => paint.Emission?.Texture),
    ];

    private readonly Dictionary<Channel, (ArchiveTexture Stored, Texture Texture)> _textures = [];
    private int? _unshowableVersion;
    private Settings _settings;

    // The material of the settings before, kept because selecting objects in turn swaps between two bases.
    private (Material Material, Settings Settings)? _spare;

    private sealed record Channel(string NameSuffix, string Property, string? Switch, Func<ScenePaint, ArchiveTexture?> Stored);

    /// <param name="Base">Null when the paint needs the PBR template instead.</param>
    private readonly record struct Settings(
        Material? Base, float NormalScale, (int, float, bool, bool)? Surface, Vector3? Emission);

    /// <summary>The images that showing the object's paint takes, each with the name its texture gets.</summary>
    public static IEnumerable<(ArchiveTexture Stored, string Name)> TexturesOf(SceneObject obj)
    {
        foreach (var channel in Channels)
        {
            if (obj.Paint is { } paint && channel.Stored(paint) is { } stored) yield return (stored, obj.Name + channel.NameSuffix);
        }
    }

    /// <summary>Null when there is no paint, it cannot be shown, or an image of it is still coming.</summary>
    public Material? Material { get; private set; }

    /// <summary>Whether an image of the paint is being decoded aside: the object shows its base until it arrives.</summary>
    public bool Waiting { get; private set; }

    /// <param name="baseMaterial">What paint of colour alone is shown on.</param>
    public void Sync(SceneObject obj, Material baseMaterial)
    {
        if (obj.PaintVersion == _unshowableVersion) return;
        if (obj.Paint is not { HasContent: true } paint || !TrySyncTextures(paint, obj.Name))
        {
            _unshowableVersion = obj.PaintVersion;
            Dispose();
            return;
        }
        if (Waiting)
        {
            ReleaseMaterial();
            return;
        }

        var (surface, emission) = (paint.Surface, paint.Emission);
        bool colorOnly = _textures.Count == 1 && surface == null && emission == null;
        var settings = new Settings(
            colorOnly ? baseMaterial : null,
            paint.NormalScale,
            surface == null ? null : (surface.AlphaMode, surface.AlphaCutoff, surface.DoubleSided, surface.Unlit),
            emission == null ? null : new Vector3(emission.Factor));
        if (Material != null && settings == _settings) return;

        var previous = Material is { } current ? (current, _settings) : ((Material, Settings)?)null;
        if (_spare is { } spare && spare.Settings == settings)
        {
            (Material, _settings, _spare) = (spare.Material, spare.Settings, previous);
            return;
        }
        _spare?.Material.Dispose();
        _spare = previous;
        _settings = settings;
        Material = CreateMaterial(surface);
    }

    public void Dispose()
    {
        Waiting = false;
        ReleaseMaterial();
        foreach (var (stored, _) in _textures.Values) DisplayTextures.Current.Release(stored);
        _textures.Clear();
    }

    private bool TrySyncTextures(ScenePaint paint, string objectName)
    {
        Waiting = false;
        foreach (var channel in Channels)
        {
            var stored = channel.Stored(paint);
            bool held = _textures.TryGetValue(channel, out var old);
            if (held ? old.Stored.Key == stored?.Key : stored == null) continue;

            ReleaseMaterial();
            if (_textures.Remove(channel)) DisplayTextures.Current.Release(old.Stored);
            if (stored == null) continue;
            if (DisplayTextures.Current.Acquire(stored, objectName + channel.NameSuffix, out bool coming) is { } texture)
                _textures[channel] = (stored, texture);
            else if (coming)
                Waiting = true;
            else
                return false;
        }
        return true;
    }

    private Material? CreateMaterial(ArchiveSurface? surface)
    {
        if ((_settings.Base == null ? LoadPbrTemplate() : new Material(_settings.Base)) is not { } material) return null;
        foreach (var (channel, (_, texture)) in _textures)
        {
            material.SetTexture(channel.Property, texture);
            if (channel.Switch != null) material.SetFloat(channel.Switch, 1f);
        }
        material.SetFloat("_PaintNormalScale", _settings.NormalScale);
        if (_settings.Emission is { } factor) material.SetVector(EmissionFactorProperty, new Vector4(factor, 1f));
        PaintSurfaceMaterial.Apply(material, surface);
        return material;
    }

    private Material? LoadPbrTemplate()
    {
        if (Material.Load(PbrTemplate) is { } template
            && _textures.Keys.All(channel => template.HasProperty(channel.Property))
            && (_settings.Emission == null || template.HasProperty(EmissionFactorProperty))
            && (_settings.Surface == null || template.HasProperty(PaintSurfaceMaterial.AlphaModeProperty)))
        {
            return template;
        }
        Log.Warning("PBR 展示材质缺失，请检查 Resources/Materials/Paint-PBR");
        return null;
    }

    private void ReleaseMaterial()
    {
        Material?.Dispose();
        _spare?.Material.Dispose();
        (Material, _spare) = (null, null);
    }
}
