/*
 * Shows a float in a settable format, with invariant culture whatever the user's locale.
 */
using System.Globalization;

namespace Velk.Platform.UI;

public class FloatField(string? label = "", float value = 0) : NumberField<float>(label, value)
{
    /// <summary>The .NET format that the value is shown in.</summary>
    public string NumberFormat
    {
        get;
        set
        {
            field = value;
            ShowValue();
        }
    } = "0.#####";

    private protected override string Format(float value)
    {
        string text = value.ToString(NumberFormat, CultureInfo.InvariantCulture);
        // Text made only of minus, zeros and point loses its sign: "-0" becomes "0".
        return text.AsSpan().ContainsAnyExcept("-0.") ? text : text.TrimStart('-');
    }
}
