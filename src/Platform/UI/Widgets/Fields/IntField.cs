/*
 * Formats an int independently of locale; parsing comes from the base class.
 */
using System.Globalization;

namespace Velk.Platform.UI;

public class IntField(string? label = "", int value = 0) : NumberField<int>(label, value)
{
    private protected override string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
