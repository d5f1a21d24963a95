namespace Velk.App.UI;

/// <summary>The cards in which the angle or factor of the last handle drag is typed exactly.</summary>
public static class UvXformValueLogic
{
    public const float AngleMin = -3600;
    public const float AngleMax = 3600;
    public const float ScalePercentMin = 1;
    public const float ScalePercentMax = 10000;
    public const float ScaleMin = ScalePercentMin / 100;
    public const float ScaleMax = ScalePercentMax / 100;

    // A factor of 0 or less collapses or mirrors the islands; others beyond the range are taken clamped.
    public static ParamCardSpec ScaleSpec(float initialFactor) =>
        new("缩放 UV 块", new ParamFieldSpec("scale", "缩放", initialFactor, ScaleMin, ScaleMax, "%", displayScale: 100, decimals: 1)
            .Refusing((field, factor) => ParamCardLogic.OutsideOpenRange(field, factor, 0, float.PositiveInfinity)));

    public static ParamCardSpec AngleSpec(float initialAngleDeg) =>
        new("旋转 UV 块", new ParamFieldSpec("angle", "角度", initialAngleDeg, AngleMin, AngleMax, "°", decimals: 1)
            .Refusing(ParamCardLogic.OutsideRange));

    public static bool IsUnchanged(float a, float b) => MathF.Abs(a - b) < 1e-4f;
}
