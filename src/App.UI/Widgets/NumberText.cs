using System.Globalization;

namespace Velk.App.UI;

/// <summary>Plain numbers in text fields: a point as the decimal separator, no grouping and never "-0".</summary>
public static class NumberText
{
    public const string NotANumberMessage = "请输入有效数字，小数使用点号";

    /// <summary>Infinity and NaN parse too; range checks are the caller's.</summary>
    public static bool TryParse<T>(string? text, out T value) where T : struct, IFloatingPoint<T> =>
        T.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static bool TryParseFinite(string? text, out float value) => TryParse(text, out value) && float.IsFinite(value);

    public static bool TryParseWhole(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A whole number as the user typed it, full-width digits and signs included.</summary>
    public static bool TryParseTypedWhole(string? text, out int value) =>
        TryParseWhole(ParamCardLogic.Normalize(text, null), out value);

    /// <summary>Up to seven significant digits, which hides the noise of float arithmetic.</summary>
    public static string Rounded(float value) => Format(value, "G7");

    /// <summary>The shortest text that reads back as the same float.</summary>
    public static string Exact(float value) => Format(value, "R");

    private static string Format(float value, string format) =>
        value == 0 ? "0" : value.ToString(format, CultureInfo.InvariantCulture);
}
