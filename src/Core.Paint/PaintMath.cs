namespace Velk.Core.Paint;

/// <summary>Clamps that also turn unusable numbers into usable ones.</summary>
public static class PaintMath
{
    /// <summary>Clamps to 0..1; NaN counts as full, which is what a device without pressure should give.</summary>
    public static float Unit(float value) => float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1);

    internal static float ClampFinite(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
