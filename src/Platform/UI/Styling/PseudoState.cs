/*
 * Gives each state its own bit, so a selector can demand several at once; Selector finds members
 * by name, ":focus-visible" as FocusVisible.
 */
namespace Velk.Platform.UI;

[Flags]
internal enum PseudoState
{
    None = 0,
    Hover = 1 << 0,
    Active = 1 << 1,
    Focus = 1 << 2,
    FocusVisible = 1 << 3,
    FocusWithin = 1 << 4,
    Disabled = 1 << 5,
    Enabled = 1 << 6,
    Checked = 1 << 7,
    Root = 1 << 8,
    FirstChild = 1 << 9,
    LastChild = 1 << 10,
}
