/*
 * Splits CSS text into words and reads a single word as a number, length, time or colour.
 * CssProperties calls Words first and hands the results to the readers, which mostly end in
 * Number. FillVariables works on whole text and has to run before that, since no reader
 * understands var().
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velk.Platform.UI;

/// <summary>Reads single CSS values. Each reader throws <see cref="FormatException"/> on text it does not know.</summary>
internal static partial class CssValues
{
    /// <summary>
    /// Counts nesting, not variables: a var() inside a filled-in value goes one deeper, while
    /// several side by side share a depth.
    /// </summary>
    private const int MaxVariableDepth = 16;

    /// <summary>Splits at blanks outside parentheses; a comma is a word of its own.</summary>
    public static string[] Words(string text) => [.. WordPattern().Matches(text).Select(match => match.Value)];

    /// <summary>
    /// Looks only at the first character, so "8px", ".5s" and "-4px" count with their units on. The
    /// word must not be empty.
    /// </summary>
    public static bool IsNumeric(string word) => char.IsAsciiDigit(word[0]) || word[0] is '-' or '+' or '.';

    /// <summary>
    /// The invariant culture keeps "1.5" one and a half where the local decimal sign is a comma.
    /// </summary>
    public static float Number(ReadOnlySpan<char> word) => float.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Only "px" is taken off; another unit stays on and makes Number throw.
    /// </summary>
    public static float Units(string word) => Number(word.EndsWith("px", StringComparison.Ordinal) ? word.AsSpan(..^2) : word);

    /// <summary>
    /// UI.Length is spelled out because this method hides the type's name. The last arm relies on
    /// the implicit conversion from float.
    /// </summary>
    public static Length Length(string word) => word switch
    {
        "auto" or "none" => UI.Length.Auto,
        [.. var percent, '%'] => UI.Length.Percent(Number(percent)),
        _ => Units(word),
    };

    /// <summary>
    /// The "ms" arm has to come first: "200ms" gives 0.2, whereas trimming only the "s" would leave
    /// "200m".
    /// </summary>
    public static float Seconds(string word) => word switch
    {
        [.. var milliseconds, 'm', 's'] => Number(milliseconds) / 1000,
        _ => Number(word.TrimEnd('s')),
    };

    /// <summary>
    /// The rgb arm also takes "rgba(...)", as it checks only the first three characters and the
    /// last.
    /// </summary>
    public static Color Color(string word) => word switch
    {
        "transparent" or "none" => default,
        ['#', .. var digits] => HexColor(digits),
        ['r', 'g', 'b', .., ')'] => FunctionColor(word[(word.IndexOf('(') + 1)..^1]),
        _ when ExCSS.Colors.GetColor(word) is { } named => Platform.Color.FromBytes(named.R, named.G, named.B),
        _ => throw new FormatException(),
    };

    /// <summary>Replaces each var(--name) and var(--name, fallback).</summary>
    public static string FillVariables(string text, Dictionary<string, string> variables, int depth = 0)
    {
        if (depth > MaxVariableDepth)
            throw new FormatException("custom properties refer to each other in a circle");
        // Values and fallbacks are filled in turn, so one variable may use another. Two that use
        // each other recurse until the depth check throws.
        return VariablePattern().Replace(text, match =>
        {
            var (name, fallback) = (match.Groups["name"].Value, match.Groups["fallback"]);
            if (!variables.TryGetValue(name, out string? value))
                value = fallback.Success ? fallback.Value : throw new FormatException($"{name} is not defined");
            return FillVariables(value, variables, depth + 1);
        });
    }

    /// <summary>
    /// Short forms are doubled and a missing alpha is opaque: "f80" becomes "ff8800", then
    /// "ff8800ff". Odd lengths fail in FromHexString, other wrong ones at the byte count.
    /// </summary>
    private static Color HexColor(string digits)
    {
        if (digits.Length is 3 or 4)
            digits = string.Concat(digits.Select(digit => new string(digit, 2)));
        byte[] bytes = Convert.FromHexString(digits.Length == 6 ? digits + "ff" : digits);
        if (bytes.Length != 4)
            throw new FormatException();
        return Platform.Color.FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
    }

    /// <summary>
    /// Takes "255, 0, 0, 0.5" and "255 0 0 / 50%" alike: alpha is read as a length and resolved
    /// against 1, which gives 0.5 for both.
    /// </summary>
    private static Color FunctionColor(string arguments) =>
        arguments.Split([',', ' ', '/'], StringSplitOptions.RemoveEmptyEntries) switch
        {
            [var r, var g, var b] => new Color(Number(r) / 255, Number(g) / 255, Number(b) / 255, 1),
            [var r, var g, var b, var a] => new Color(Number(r) / 255, Number(g) / 255, Number(b) / 255, Length(a).Resolve(1)),
            _ => throw new FormatException(),
        };

    [GeneratedRegex(@"[^\s,(]+(\([^)]*\))?|,")]
    private static partial Regex WordPattern();

    /// <summary>
    /// A fallback may itself hold one level of parentheses, such as rgb(0, 0, 0).
    /// </summary>
    [GeneratedRegex(@"var\(\s*(?<name>--[\w-]+)\s*(,\s*(?<fallback>([^()]|\([^()]*\))*))?\)")]
    private static partial Regex VariablePattern();
}
