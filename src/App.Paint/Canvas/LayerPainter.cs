using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Paint;

/// <summary>
/// The GPU side of strokes and fills. Stamps gather in a coverage mask, and paint is laid through it onto the layers as they
/// were before the stroke. So overlapping stamps neither exceed the brush's opacity nor harden its edge, and the result does not
/// depend on how often it is laid: a replay does it once and gets the bytes of the live stroke.
/// </summary>
internal sealed class LayerPainter(PaintTextureSet textures, Material? brush)
{
    // In texels; the soft rim of a stamp reaches a little past its radius.
    private const float StampMargin = 1.5f;

    private PaintInk _ink;
    private Vector2? _lastStamp;
    private PixelRect _covered;
    private PixelRect _unlaid;

    public bool CanPaint => brush is not null && textures.CoverageRT is not null;

    public void BeginStroke(in PaintInk ink)
    {
        ResetCoverage(ink);
        SaveLayers(textures.Area);
    }

    public void Stamp(StrokeSample sample)
    {
        if (brush is null || textures.CoverageRT is not { } coverage)
            return;
        float diameter = _ink.Spec.UvDiameter(textures.TextureSize) * _ink.Spec.SizeScale(sample.Pressure);
        // Stamps further apart than any spacing belong to different segments.
        Vector2 from = _lastStamp is { } last && Vector2.Distance(last, sample.Uv) <= diameter / 3 ? last : sample.Uv;
        _lastStamp = sample.Uv;
        PixelRect box = BoxAround(from, sample.Uv, diameter / 2);
        if (box.IsEmpty)
            return;

        SetUpStamp(brush, from, sample, diameter);
        Host.Current.Graphics.Blit(null, coverage, brush, box);
        _covered = _covered.Union(box);
        _unlaid = _unlaid.Union(box);
    }

    /// <summary>Brings the layers up to date with the stamps and returns the area that changed.</summary>
    /// <param name="compositeBackdrop">
    /// Given, the composite is brought up to date over the same area, with this backdrop in place of the base when opaque.
    /// </param>
    public PixelRect LayPaint(Color? compositeBackdrop = null)
    {
        PixelRect area = _unlaid;
        _unlaid = default;
        if (area.IsEmpty || brush is null
            || textures.LayTargets(_ink.WritesPbr, compositeBackdrop is not null) is not { } targets)
            return default;

        // One pass for all the layers, as each pass of its own would wait for the one before it.
        SetBlending(brush, BlendOperation.Add, BlendFactor.Zero);
        brush.SetFloat("_FillMode", 1);
        brush.SetTexture("_FillMask", textures.CoverageRT);
        brush.SetFloat("_Eraser", _ink.Erases ? 1 : 0);
        brush.SetColor("_BrushColor", _ink.Color);
        brush.SetTexture("_PbrTex", textures.TempPbrRT);
        brush.SetColor("_PbrColor", _ink.Erases ? PaintTextureSet.DefaultPbrColor : new Vector4(_ink.PbrValues, 1));
        brush.SetVector("_PBRMask", new Vector4(_ink.PbrMask, 0));
        brush.SetTexture("_BaseTex", textures.BaseRT);
        brush.SetColor("_Backdrop", compositeBackdrop ?? Color.Clear);
        Host.Current.Graphics.Blit(textures.TempPaintRT, targets, brush, area);
        return area;
    }

    /// <returns>The area that changed.</returns>
    public PixelRect PaintPath(in PaintInk ink, ReadOnlySpan<StrokeSample> path)
    {
        ResetCoverage(ink);
        foreach (var sample in path)
            Stamp(sample);
        SaveLayers(_covered);
        return LayPaint();
    }

    /// <returns>The area that changed.</returns>
    public PixelRect Fill(Vector2[][] polygons, Color color)
    {
        ResetCoverage(new PaintInk { Tool = PaintToolKind.Fill, Color = color });
        _covered = _unlaid = FillMask.Draw(polygons, textures.CoverageRT!);
        SaveLayers(_covered);
        return LayPaint();
    }

    private static void SetBlending(Material material, BlendOperation operation, BlendFactor destination)
    {
        material.SetFloat(PassState.BlendOperationProperty, (float)operation);
        material.SetFloat(PassState.DestinationBlendProperty, (float)destination);
    }

    private void SetUpStamp(Material material, Vector2 from, StrokeSample sample, float diameter)
    {
        PaintBrushSpec spec = _ink.Spec;
        // Only the airbrush builds up within one stroke.
        var operation = spec.Kind == PaintBrushKind.Airbrush ? BlendOperation.Add : BlendOperation.Max;
        SetBlending(material, operation, BlendFactor.OneMinusSourceAlpha);
        material.SetFloat("_FillMode", 0);
        material.SetTexture("_FillMask", null);
        material.SetFloat("_TextureSize", textures.TextureSize);
        material.SetVector("_BrushFrom", new Vector4(from, 0, 0));
        material.SetVector("_BrushPos", new Vector4(sample.Uv, 0, 0));
        material.SetFloat("_BrushSize", diameter);
        material.SetFloat("_BrushHardness", spec.Hardness);
        material.SetFloat("_BrushSmoothSize", spec.SmoothSize);
        material.SetFloat("_BrushOpacity", spec.Opacity * spec.OpacityScale(sample.Pressure));
        material.SetFloat("_BrushType", (float)spec.Kind);
    }

    private PixelRect BoxAround(Vector2 from, Vector2 to, float radiusUv)
    {
        var size = new Vector2(textures.TextureSize);
        var reach = radiusUv * size + new Vector2(StampMargin);
        var min = Vector2.Clamp(Vector2.Min(from, to) * size - reach, Vector2.Zero, size);
        var max = Vector2.Clamp(Vector2.Max(from, to) * size + reach, Vector2.Zero, size);
        return PixelRect.FromMinMax((int)min.X, (int)min.Y, (int)max.X, (int)max.Y);
    }

    private void ResetCoverage(in PaintInk ink)
    {
        if (!_covered.IsEmpty)
            textures.CoverageRT?.Clear(Color.Clear, _covered);
        (_ink, _lastStamp, _covered, _unlaid) = (ink, null, default, default);
    }

    private void SaveLayers(PixelRect area)
    {
        PaintTextureSet.Copy(textures.ColorRT, textures.TempPaintRT, area);
        if (_ink.WritesPbr)
            PaintTextureSet.Copy(textures.PbrRT, textures.TempPbrRT, area);
    }
}
