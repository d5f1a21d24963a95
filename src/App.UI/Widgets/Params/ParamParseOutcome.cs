/*
 * Tells whether Parse took the text as typed, clamped it or fell back to the default.
 */
namespace Velk.App.UI;

public enum ParamParseOutcome : byte
{
    Ok,
    Clamped,
    Empty,
    NotANumber,
}
