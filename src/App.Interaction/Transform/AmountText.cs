namespace Velk.App.Interaction;

/// <summary>The amount of a transform as readouts and toasts write it. A tiny negative value reads "0", not "-0".</summary>
public static class AmountText
{
    public static string Tenths(float value) => value.ToString("0.#;-0.#;0");

    public static string Thousandths(float value) => value.ToString("0.###;-0.###;0");

    public static string Signed(float value) => value.ToString("+0.00;-0.00;0.00");

    /// <summary>A scale factor in percent, as the exact card takes it: 1.118 reads "111.8" and 0.75 "75".</summary>
    public static string Percent(float factor) => Tenths(factor * 100);
}
