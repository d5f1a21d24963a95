/*
 * Makes and swaps the material that shows the paint on the object while a session runs.
 * CreateSurfaceMaterial builds one for the style, ShowMaterial binds it to the object, and
 * ApplyComposite updates its main texture when the canvas delivers a composite. DecodeStoredMaps
 * has to run before the first PBR material is made, which reads the decoded maps. ReleaseSurface
 * ends it all, also after a start that failed halfway.
 */
using Velk.App.Paint;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Paint;
using Velk.Platform.Graphics;

namespace Velk.App.UI;

public sealed partial class PaintModeEntry
{
    private Material? _instanceMaterial;
    private Texture? _originalNormal;
    private Texture? _occlusion;
    private Texture? _emission;

    public RenderTarget? CompositeTexture { get; private set; }

    /// <summary>Rebuilds the live material for the canvas's style. The first time that is PBR, it adds the PBR layer.</summary>
    public void RefreshStyle()
    {
        if (!IsActive)
            return;
        if (Canvas.IsPbrCanvas && !_tex.HasPbr)
        {
            Canvas.EndStroke();
            // This can be refused for lack of memory or room in the project. The PBR material is
            // then still made, with _UsePaintPbr at 0, and the next refresh tries again.
            AddPbrLayer(_obj, _tex);
        }
        // When no material can be made, the current one stays in place.
        if (CreateSurfaceMaterial(_obj, Canvas.CurrentStyle) is { } material)
            ShowMaterial(material);
    }

    public void ApplyToonParams() => ApplyToonParams(_instanceMaterial);

    public void ApplyToonParams(Material? material)
    {
        // Does nothing for the other styles, so ShowMaterial can call it for whatever material it
        // gets.
        if (material is null || Canvas is not { CurrentStyle: PaintStyle.Toon, CurrentToon: var toon })
            return;
        material.SetVector("_ShadowColor", new Vector4(toon.ShadowColor, 1));
        material.SetFloat("_RampThreshold", toon.Threshold);
        material.SetFloat("_RampSmooth", toon.Smooth);
        material.SetFloat("_ShadowOpacity", toon.ShadowOpacity);
        material.SetFloat("_Tones", toon.Tones);
        material.SetVector("_SpecColor", new Vector4(toon.SpecColor, 1));
        material.SetFloat("_SpecIntensity", toon.SpecIntensity);
        material.SetFloat("_SpecRange", toon.SpecRange);
        material.SetVector("_OutlineColor", new Vector4(toon.OutlineColor, 1));
        material.SetFloat("_OutlineWidth", toon.OutlineWidth);
    }

    /// <summary>Islands moved out of the unit square by whole tiles show the same texels as those inside it.</summary>
    private static Texture? Repeating(Texture? map)
    {
        // Changes the map it is given and returns that same map. With repeat, U 1.25 reads the
        // texel at 0.25.
        map?.Wrap = TextureWrap.Repeat;
        return map;
    }

    private void DecodeStoredMaps(ScenePaint? paint)
    {
        _originalNormal = Repeating(PaintPersistence.Decode(paint?.NormalTexture, "原始法线存档解码失败，已保留对象数据"));
        _emission = Repeating(PaintPersistence.Decode(paint?.Emission?.Texture, "发光贴图解码失败"));
        _occlusion = Repeating(PaintPersistence.Decode(paint?.OcclusionTexture, "AO存档解码失败，已保留对象数据"));
    }

    /// <summary>
    /// The default case copies the shared material, so that setting the paint texture leaves the
    /// shared one unchanged. When it gives null, Start refuses the session.
    /// </summary>
    private Material? CreateSurfaceMaterial(SceneObject obj, PaintStyle style) => style switch
    {
        PaintStyle.Toon => PaintMaterials.CreateToon(),
        PaintStyle.Pbr => CreatePbrMaterial(obj.Paint),
        _ => binder!.GetSharedMaterial(obj) is { } shared ? new Material(shared) : null,
    };

    private Material CreatePbrMaterial(ScenePaint? paint)
    {
        Material material = PaintMaterials.CreatePbr();
        SetMap("_PbrTex", "_UsePaintPbr", Repeating(_tex!.PbrRT));
        SetMap("_PaintNormalTex", "_UsePaintNormal", _originalNormal);
        SetMap("_OcclusionTex", "_UseOcclusion", _occlusion);
        SetMap("_PaintEmissionTex", "_UsePaintEmissionTex", _emission);
        material.SetFloat("_PaintNormalScale", paint?.NormalScale ?? 1);
        if (paint?.Emission is { } emission)
            material.SetVector("_PaintEmissionFactor", new Vector4(new Vector3(emission.Factor), 1));
        PaintSurfaceMaterial.Apply(material, paint?.Surface);
        return material;

        // Texture and switch are set together, so the switch is 1 only when there is a map:
        // without a stored normal map, _UsePaintNormal is 0.
        void SetMap(string property, string inUse, Texture? map)
        {
            material.SetTexture(property, map);
            material.SetFloat(inUse, map is null ? 0 : 1);
        }
    }

    private void ShowMaterial(Material material)
    {
        ApplyToonParams(material);
        // Start calls this before the first Canvas.Composite, so the texture can still be null
        // here; ApplyComposite sets it afterwards.
        material.MainTexture = CompositeTexture;
        binder!.SetPaintInstance(_obj, material);
        // The old material is disposed only after the new one is bound, so the object is not left
        // showing a disposed material.
        _instanceMaterial?.Dispose();
        _instanceMaterial = material;
    }

    private void ApplyComposite(RenderTarget composite)
    {
        CompositeTexture = composite;
        _instanceMaterial?.MainTexture = composite;
    }

    private void ReleaseSurface()
    {
        // A start that failed before ShowMaterial has bound nothing, and binder may then be null.
        // Release must call this while _obj is still set.
        if (_instanceMaterial is not null)
            binder!.ClearPaintInstance(_obj);
        // CompositeTexture is not in this list: it comes from the canvas and is only forgotten
        // here.
        foreach (var owned in (ReadOnlySpan<IDisposable?>)[_instanceMaterial, _originalNormal, _occlusion, _emission])
            owned?.Dispose();
        (_instanceMaterial, _originalNormal, _occlusion, _emission, CompositeTexture) = (null, null, null, null, null);
    }
}
