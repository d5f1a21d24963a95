using Velk.Core.Mesh;

namespace Velk.Core.Paint;

/// <summary>Turns the segment between two input points into evenly spaced stamp positions.</summary>
public static class StrokeSampler
{
    public const float MinStepUv = 0.001f;
    public const int MaxSamplesPerSegment = 1024;
    public const float WrapJumpThreshold = 0.5f;
    private const float MaxSpacing = 0.5f;
    private const float StepFloor = 1e-8f;

    public static float StepUv(in PaintBrushSpec brush, int textureSize, float pressure)
    {
        float spacing =
            PaintMath.ClampFinite(brush.Spacing, PaintBrushSpec.MinSpacing, MaxSpacing, PaintBrushSpec.DefaultSpacing);
        float step = brush.UvRadius(textureSize) * brush.SizeScale(pressure) * spacing;
        return step >= StepFloor ? step : StepFloor;
    }

    public static int Append(
        List<StrokeSample>? dst, StrokeSample from, StrokeSample to, in PaintBrushSpec brush, int textureSize) =>
        Append(dst, from, to, brush, textureSize, out _);

    /// <summary>
    /// Appends the stamps after <paramref name="from"/> up to and including <paramref name="to"/> and returns their number.
    /// <paramref name="budgetLimited"/> tells that they had to be spread wider than the brush asks for.
    /// </summary>
    public static int Append(
        List<StrokeSample>? dst, StrokeSample from, StrokeSample to, in PaintBrushSpec brush, int textureSize,
        out bool budgetLimited)
    {
        budgetLimited = false;
        if (dst is null || !from.Uv.IsFinite() || !to.Uv.IsFinite())
            return 0;
        if (IsWrapJump(from.Uv, to.Uv))
        {
            dst.Add(to);
            return 1;
        }

        float distance = Vector2.Distance(from.Uv, to.Uv);
        if (distance <= 0)
            return 0;

        float step = MathF.Min(StepUv(brush, textureSize, from.Pressure), StepUv(brush, textureSize, to.Pressure));
        double wanted = Math.Ceiling((double)distance / step);
        budgetLimited = wanted > MaxSamplesPerSegment;
        int count = (int)Math.Clamp(wanted, 1, MaxSamplesPerSegment);
        for (int i = 1; i < count; i++)
            dst.Add(Between(from, to, (float)i / count));
        dst.Add(to);
        return count;
    }

    public static void AppendPoint(List<StrokeSample>? dst, StrokeSample sample) => dst?.Add(sample);

    public static float PressureScale(float pressure) => 0.25f + 0.75f * (float.IsNaN(pressure) ? 0 : Math.Clamp(pressure, 0, 1));

    /// <summary>Points this far apart lie on different sides of the texture's edge.</summary>
    public static bool IsWrapJump(Vector2 a, Vector2 b) =>
        MathF.Abs(a.X - b.X) > WrapJumpThreshold || MathF.Abs(a.Y - b.Y) > WrapJumpThreshold;

    private static StrokeSample Between(StrokeSample from, StrokeSample to, float t) => new(
        from.Uv + (to.Uv - from.Uv) * t,
        from.Pressure + (to.Pressure - from.Pressure) * t,
        from.TimeSec + (to.TimeSec - from.TimeSec) * t);
}
