using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>The paint channels of one imported material, captured and hashed once for all parts that wear it.</summary>
public sealed class CapturedMaterial
{
    private float _normalScale = 1;

    public ArchiveTexture? Png { get; private set; }
    public ArchiveTexture? Pbr { get; private set; }
    public ArchiveTexture? Normal { get; private set; }
    public ArchiveTexture? Occlusion { get; private set; }
    public ArchiveEmission? Emission { get; private set; }
    public ArchiveSurface? Surface { get; private set; }

    /// <summary>Why channels were left out.</summary>
    public List<string> Warnings { get; } = [];

    /// <exception cref="NotSupportedException">The colour texture is scaled or moved, which would need other UVs.</exception>
    public static CapturedMaterial Capture(GltfMaterial? material, bool hasUv)
    {
        var captured = new CapturedMaterial();
        (Vector2 scale, Vector2 offset) = (Vector2.One, Vector2.Zero);
        captured.Png = captured.AttemptPng(
            () => ImportColorCapture.Capture(material, hasUv, out scale, out offset, forceWhite: true), "，该部件仅保留几何");
        if (!ImportColorCapture.IsIdentity(scale, offset))
            throw new NotSupportedException("源材质包含UV变换，当前不能在不修改UV的前提下完整导入；原场景保持不变");
        if (captured.Png is not null)
            captured.CaptureSurface(material!, hasUv, scale, offset);
        if (material is { HasOtherShading: true })
            captured.Warnings.Add("其它材质扩展着色能力尚未完整保留");
        return captured;
    }

    public void ApplyTo(SceneObject part) => part.RestorePaint(Png, Pbr, Normal, _normalScale, Occlusion, Emission, Surface);

    private void CaptureSurface(GltfMaterial material, bool hasUv, Vector2 scale, Vector2 offset)
    {
        Surface = new ArchiveSurface
        {
            AlphaMode = (int)material.AlphaMode,
            AlphaCutoff = material.AlphaCutoff,
            DoubleSided = material.DoubleSided,
            Unlit = material.Unlit,
        };
        Surface.Validate();
        Pbr = AttemptPng(() => ImportPbrCapture.Capture(material, hasUv, scale, offset), "，该材质未保留金属粗糙度");
        Normal = AttemptPng(() => ImportNormalCapture.Capture(material, hasUv, scale, offset, out _normalScale), "，该材质未保留原始法线");
        Occlusion = AttemptPng(() => ImportOcclusionCapture.Capture(material, hasUv, scale, offset), "，该材质未保留AO");
        Emission = Attempt(() => ImportEmissionCapture.Capture(material, hasUv, scale, offset), "，该材质未保留发光");
    }

    private ArchiveTexture? AttemptPng(Func<byte[]?> capture, string consequence) =>
        A3dTextureFormat.CreatePngOrNull(Attempt(capture, consequence));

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
