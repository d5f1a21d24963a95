namespace Velk.Platform.UI;

/// <summary>What a style says of one dimension. The preferred size is NaN when the content decides.</summary>
internal readonly record struct SizeRule(float Preferred, float Min, float Max)
{
    public bool IsSet => !float.IsNaN(Preferred);

    public static SizeRule ForWidth(ComputedStyle style, float parentWidth) =>
        Read(style, StyleProperty.Width, StyleProperty.MinWidth, StyleProperty.MaxWidth, parentWidth, style.Inset.Horizontal);

    public static SizeRule ForHeight(ComputedStyle style, float parentHeight) =>
        Read(style, StyleProperty.Height, StyleProperty.MinHeight, StyleProperty.MaxHeight, parentHeight, style.Inset.Vertical);

    /// <summary>The minimum beats the maximum; NaN stays NaN.</summary>
    public float Clamp(float size)
    {
        size = size > Max ? Max : size;
        return size < Min ? Min : size;
    }

    private static SizeRule Read(
        ComputedStyle style, StyleProperty size, StyleProperty min, StyleProperty max, float whole, float inset)
    {
        float least = style.Length(min).Resolve(whole);
        float most = style.Length(max).Resolve(whole);
        return new SizeRule(
            style.Length(size).Resolve(whole), least > inset ? least : inset, most >= 0 ? most : float.PositiveInfinity);
    }
}
