using System.Globalization;
using System.Text.RegularExpressions;

namespace Velk.App.UI;

/// <summary>Forgiving parsing and invariant formatting for numeric text fields.</summary>
public static partial class ParamCardLogic
{
    public const string ApplyLabel = "应用";
    public const string CancelLabel = "取消";
    public const float DirtyEpsilon = 1e-5f;

    // From a full-width form to its ASCII character.
    private const int FullWidthOffset = '\uFF01' - '!';

    /// <summary>Turns what a Chinese input method types into ASCII and cuts off a trailing unit.</summary>
    public static string Normalize(string? text, string? unit)
    {
        string plain = string.Concat((text ?? "").Select(ToAscii)).Trim();
        return !string.IsNullOrEmpty(unit) && plain.EndsWith(unit, StringComparison.Ordinal)
            ? plain[..^unit.Length].Trim()
            : plain;
    }

    /// <param name="value">In model units and in range; the field's default when the text is no number.</param>
    public static ParamParseOutcome Parse(string? text, ParamFieldSpec? field, out float value)
    {
        value = field?.Default ?? 0;
        if (field is null)
            return ParamParseOutcome.NotANumber;
        string plain = Normalize(text, field.Unit);
        if (plain.Length == 0)
            return ParamParseOutcome.Empty;
        if (!NumberText.TryParseFinite(plain, out float shown))
            return ParamParseOutcome.NotANumber;
        float typed = shown / field.DisplayScale;
        value = ParamFieldSpec.Clamp(typed, field.Min, field.Max);
        return MathF.Abs(value - typed) > DirtyEpsilon ? ParamParseOutcome.Clamped : ParamParseOutcome.Ok;
    }

    public static float Resolve(string? text, ParamFieldSpec? field, out ParamParseOutcome outcome)
    {
        outcome = Parse(text, field, out float value);
        return value;
    }

    /// <summary>
    /// Why the card cannot take the text for the field, or null when it can. A number beyond the range is taken clamped,
    /// unless the operation cannot take the amount typed; one too large even for a float is refused.
    /// </summary>
    public static string? Refusal(string? text, ParamFieldSpec field)
    {
        var outcome = Parse(text, field, out float value);
        if (outcome == ParamParseOutcome.Ok)
            return field.Refusal?.Invoke(value);
        if (!NumberText.TryParse(Normalize(text, field.Unit), out double shown) || !double.IsFinite(shown))
            return NumberText.NotANumberMessage;
        string? refusal = field.Refusal?.Invoke((float)(shown / field.DisplayScale));
        return outcome == ParamParseOutcome.Clamped ? refusal : refusal ?? RangeMessage(field);
    }

    /// <summary>
    /// Says that a typed amount beyond the field's range is taken at the bound it passed, naming the range that takes effect;
    /// null when the text is taken as typed or not at all.
    /// </summary>
    public static string? ClampNote(string? text, ParamFieldSpec field)
    {
        if (Parse(text, field, out float value) != ParamParseOutcome.Clamped)
            return null;
        string bound = value <= field.Min ? "下限" : "上限";
        return $"{field.Label}可取 {FormatWithUnit(field.Min, field)} 到 {FormatWithUnit(field.Max, field)}，"
            + $"已按{bound} {FormatWithUnit(value, field)} 取值";
    }

    public static string RangeMessage(ParamFieldSpec field) =>
        $"请输入 {FormatWithUnit(field.Min, field)} 到 {FormatWithUnit(field.Max, field)} 之间的数值";

    /// <summary>
    /// For an operation that takes only amounts strictly between two values (in model units), said as the field shows them.
    /// </summary>
    public static string OpenRangeMessage(ParamFieldSpec field, float low, float high) =>
        $"请输入大于 {FormatWithUnit(low, field)} 且小于 {FormatWithUnit(high, field)} 的数值";

    /// <summary>Refuses an amount (in model units) beyond the field's range, for an operation that takes no more.</summary>
    public static string? OutsideRange(ParamFieldSpec field, float value) => field.Contains(value) ? null : RangeMessage(field);

    /// <summary>
    /// Refuses an amount not strictly between <paramref name="low"/> and <paramref name="high"/> (model units; an infinite
    /// bound is none). What lies between them and beyond the range is taken clamped.
    /// </summary>
    public static string? OutsideOpenRange(ParamFieldSpec field, float value, float low, float high)
    {
        if (value > low && value < high)
            return null;
        return float.IsPositiveInfinity(high) ? $"请输入大于 {FormatWithUnit(low, field)} 的数值" : OpenRangeMessage(field, low, high);
    }

    /// <summary>Whether typing on can make the text a number, as with "", "-", ".", "1e" and "5c" for "5cm".</summary>
    public static bool IsUnfinished(string? text, ParamFieldSpec field) =>
        NumberPrefix().IsMatch(Normalize(text, field.Unit))
        || Enumerable.Range(0, field.Unit.Length)
            .Any(typed => NumberText.TryParseFinite(Normalize(text, field.Unit[..typed]), out _));

    public static string Format(float value, ParamFieldSpec? field)
    {
        if (field is null)
            return "";
        string text = (value * field.DisplayScale).ToString($"F{field.Decimals}", CultureInfo.InvariantCulture);
        bool isZero = !text.AsSpan().ContainsAnyInRange('1', '9');
        return isZero ? text.TrimStart('-') : text;
    }

    public static string FormatWithUnit(float value, ParamFieldSpec? field) => Format(value, field) + field?.Unit;

    /// <summary>One value for each field, in range; missing ones are the defaults.</summary>
    public static float[] ClampAll(IReadOnlyList<float>? values, ParamCardSpec? spec) => spec is null
        ? []
        : [.. spec.Fields.Select((field, i) =>
            i < values?.Count ? ParamFieldSpec.Clamp(values[i], field.Min, field.Max) : field.Default)];

    public static float[] Defaults(ParamCardSpec? spec) => ClampAll(null, spec);

    public static bool IsDirty(IReadOnlyList<float>? values, ParamCardSpec? spec) =>
        values is not null && spec is not null
        && values.Zip(spec.Fields).Any(pair => MathF.Abs(pair.First - pair.Second.Default) > DirtyEpsilon);

    private static char ToAscii(char c) => c switch
    {
        '\u2014' or '\u2212' => '-',
        '\u3002' => '.',
        >= '\uFF01' and <= '\uFF5E' => (char)(c - FullWidthOffset),
        '\u3000' => ' ',
        _ => c,
    };

    [GeneratedRegex(@"^[+-]?(\.?|([0-9]+\.?[0-9]*|\.[0-9]+)[eE][+-]?)$")]
    private static partial Regex NumberPrefix();
}
