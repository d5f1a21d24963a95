/*
 * Holds the live brush values, which stay editable while a stroke runs on its own copy. ToSpec
 * takes the shape and pressure fields only; PaintCanvas reads the colour and the PBR values and
 * switches separately when it builds its ink. No range is checked here, and stabilizationPixels is
 * clamped where a stroke begins.
 */
using Velk.Core.Paint;
using Velk.Platform;

namespace Velk.App.Paint;

/// <summary>The brush as the panel edits it. A stroke freezes it with <see cref="ToSpec"/> when it begins.</summary>
public sealed class BrushSettings
{
    public PaintBrushKind kind = PaintBrushKind.Round;
    public int pixelSize = 10;
    public float hardness = 0.8f;
    public float smoothSize = 0.15f;
    public float opacity = 1;
    public float spacing = PaintBrushSpec.DefaultSpacing;
    public Color color = new(1, 0, 0);
    public bool pressureEnabled = true;
    public bool pressureOpacityEnabled;
    public float pressureExponent = 1;
    public float pressureLow;
    public float pressureHigh = 1;
    public float pressureMinimumSize = 0.25f;
    public float stabilizationPixels;
    public float metallicValue;
    public float roughnessValue = 0.3f;
    public float bumpValue;
    public bool metallicEnabled;
    public bool roughnessEnabled;
    public bool bumpEnabled;

    public bool UsesHardness => kind == PaintBrushKind.Round;

    public PaintBrushSpec ToSpec() => new(
        kind, pixelSize, hardness, smoothSize, opacity, spacing,
        pressureEnabled, pressureOpacityEnabled, pressureExponent, pressureLow, pressureHigh, pressureMinimumSize);

    /// <summary>
    /// The diameter before pressure scales it, worked out from the current fields on each call.
    /// </summary>
    public float GetUVSize(int textureSize) => ToSpec().UvDiameter(textureSize);
}
