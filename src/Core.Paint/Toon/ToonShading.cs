namespace Velk.Core.Paint;

/// <summary>The toon shader's lighting terms as plain functions.</summary>
public static class ToonShading
{
    public const float SpecEdge = 0.02f;
    public const float SpecRangeFloor = 0.05f;
    public const float SmoothFloor = 0.001f;

    public static float HalfLambert(float ndotl) => Saturate(0.5f * ndotl + 0.5f);

    /// <summary>A threshold of 0.5 leaves the light as it is; a higher one darkens.</summary>
    public static float Shift(float halfLambert, float threshold) => Saturate(0.5f - threshold + halfLambert);

    public static float Smoothstep(float a, float b, float x)
    {
        if (a >= b)
            return x >= b ? 1 : 0;
        float t = Saturate((x - a) / (b - a));
        return t * t * (3 - 2 * t);
    }

    /// <summary>Quantises the light into <paramref name="tones"/> levels with a soft edge midway between them.</summary>
    public static float Band(float shifted, float tones, float smooth)
    {
        float steps = Math.Clamp(tones, 2, 4) - 1;
        float edge = Math.Clamp(smooth, SmoothFloor, 0.5f);
        float level = MathF.Floor(steps * shifted);
        return Saturate((level + Smoothstep(0.5f - edge, 0.5f + edge, steps * shifted - level)) / steps);
    }

    public static float ShadeFactor(float ndotl, float threshold, float smooth, float tones) =>
        Band(Shift(HalfLambert(ndotl), threshold), tones, smooth);

    public static float SpecMask(float nDotH, float specRange, float intensity)
    {
        float highlight = MathF.Pow(MathF.Max(nDotH, 0), 1 / MathF.Max(specRange, SpecRangeFloor));
        return Smoothstep(0.5f - SpecEdge, 0.5f + SpecEdge, highlight) * intensity;
    }

    public static float ShadowAmount(float shadowChannel, float opacity) => (shadowChannel - 1) * opacity + 1;

    private static float Saturate(float value) => Math.Clamp(value, 0, 1);
}
