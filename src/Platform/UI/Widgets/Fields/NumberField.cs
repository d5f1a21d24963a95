/*
 * Parses typed numbers for the numeric fields, first mapping full-width characters to their ASCII
 * counterparts, while subclasses supply the formatting.
 */
using System.Globalization;

namespace Velk.Platform.UI;

public abstract class NumberField<T> : InputField<T> where T : struct, INumber<T>
{
    private const int FullWidthOffset = '！' - '!';

    private protected NumberField(string? label, T value) : base(label, value)
    {
        Input.SelectsAllOnFirstClick = true;
        // The base constructor stores the value without showing it.
        ShowValue();
    }

    private protected override bool TryParse(string text, out T value)
    {
        // A Chinese input method types full-width digits and signs, and its own full stop.
        string plain = string.Concat(text.Select(c => c switch
        {
            '。' => '.',
            >= '！' and <= '～' => (char)(c - FullWidthOffset),
            _ => c,
        }));
        // IsFinite refuses "NaN" and infinities, which a float would otherwise accept.
        return T.TryParse(plain, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && T.IsFinite(value);
    }
}
