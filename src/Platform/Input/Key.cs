/*
 * Names the keys and modifier flags that Keyboard tracks and reports.
 */
namespace Velk.Platform.Input;

/// <summary>
/// Keyboard shifts a 64-bit mask by these values, so they must stay below 64; Z is 46.
/// </summary>
public enum Key : byte
{
    None,
    Escape, Enter, Tab, Space, Backspace, Delete, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Shift, Control, Alt, Command,

    /// <summary>The mouse's back button, or a keyboard's.</summary>
    Back,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

[Flags]
public enum KeyModifiers : byte
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}
