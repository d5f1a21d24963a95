/*
 * Holds a stroke's brush settings and turns pen pressure and texture size into stamp dimensions.
 * The constructor brings the settings into range, and the methods compute from them without
 * keeping state. Pressure first passes through the response curve, which then drives size,
 * opacity, both or neither.
 */
namespace Velk.Core.Paint;

/// <summary>The brush as one stroke carries it. The constructor normalises every value and never throws.</summary>
public readonly record struct PaintBrushSpec
{
    public const float DefaultSpacing = 0.25f;
    internal const float MinSpacing = 0.01f;
    private const float MinUvDiameter = 0.001f;
    private const float MinPressureRange = 0.01f;

    public PaintBrushSpec(
        PaintBrushKind kind, int pixelSize, float hardness, float smoothSize, float opacity, float spacing,
        bool pressureSize, bool pressureOpacity, float pressureExponent = 1, float pressureLow = 0, float pressureHigh = 1,
        float minimumSize = 0.25f)
    {
        Kind = kind;
        PixelSize = Math.Max(pixelSize, 1);
        Hardness = PaintMath.Unit(hardness);
        SmoothSize = PaintMath.Unit(smoothSize);
        Opacity = PaintMath.Unit(opacity);
        Spacing = MathF.Max(spacing, MinSpacing);
        PressureSize = pressureSize;
        PressureOpacity = pressureOpacity;
        PressureExponent = PaintMath.ClampFinite(pressureExponent, 0.25f, 4, 1);
        PressureLow = PaintMath.ClampFinite(pressureLow, 0, 0.95f, 0);
        // PressureLow has to be set first, as it gives the lower bound here. A low of 0.95 keeps
        // this at 0.96 or more, so the division in PressureResponse has a range above zero.
        PressureHigh = PaintMath.ClampFinite(pressureHigh, PressureLow + MinPressureRange, 1, 1);
        MinimumSize = PaintMath.ClampFinite(minimumSize, 0.01f, 1, 0.25f);
    }

    public PaintBrushKind Kind { get; }

    /// <summary>Diameter in texture pixels.</summary>
    public int PixelSize { get; }

    public float Hardness { get; }
    public float SmoothSize { get; }
    public float Opacity { get; }

    /// <summary>Distance between stamps as a fraction of the radius.</summary>
    public float Spacing { get; }

    public bool PressureSize { get; }
    public bool PressureOpacity { get; }
    public float PressureExponent { get; }

    /// <summary>The pen pressure that counts as none.</summary>
    public float PressureLow { get; }

    /// <summary>The pen pressure that counts as full.</summary>
    public float PressureHigh { get; }

    /// <summary>The size factor at no pressure.</summary>
    public float MinimumSize { get; }

    public float PressureResponse(float pressure)
    {
        // A reading that is not finite counts as full pressure.
        float reading = float.IsFinite(pressure) ? pressure : 1;
        // With a range of 0.2 to 0.8 and an exponent of 2, a pressure of 0.5 lies halfway and
        // gives 0.25.
        return (float)Math.Pow(PaintMath.Unit((reading - PressureLow) / (PressureHigh - PressureLow)), PressureExponent);
    }

    /// <summary>
    /// A minimum of 0.25 and a response of 0.5 give 0.25 + 0.75 * 0.5 = 0.625.
    /// </summary>
    public float SizeScale(float pressure) => PressureSize ? MinimumSize + (1 - MinimumSize) * PressureResponse(pressure) : 1;

    public float OpacityScale(float pressure) => PressureOpacity ? PressureResponse(pressure) : 1;

    /// <summary>
    /// 64 pixels on a 1024 texture give 0.0625; 1 pixel on 4096 would give about 0.00024 and is
    /// raised to 0.001.
    /// </summary>
    public float UvDiameter(int textureSize) =>
        textureSize <= 0 ? MinUvDiameter : MathF.Max((float)PixelSize / textureSize, MinUvDiameter);

    public float UvRadius(int textureSize) => UvDiameter(textureSize) * 0.5f;
}
