/*
 * Folds key events into two bit masks, one of keys held and one of keys pressed since the last
 * BeginFrame, which must run before a frame's Apply calls or it wipes their presses.
 */
namespace Velk.Platform.Input;

public sealed class Keyboard
{
    private ulong _held;
    private ulong _pressed;

    public KeyModifiers Modifiers =>
        (IsHeld(Key.Shift) ? KeyModifiers.Shift : 0) | (IsHeld(Key.Control) ? KeyModifiers.Control : 0)
        | (IsHeld(Key.Alt) ? KeyModifiers.Alt : 0) | (IsHeld(Key.Command) ? KeyModifiers.Command : 0);

    public bool IsHeld(Key key) => (_held & Bit(key)) != 0;

    /// <summary>The key went down this frame; auto-repeat does not count.</summary>
    public bool WasPressed(Key key) => (_pressed & Bit(key)) != 0;

    internal void BeginFrame() => _pressed = 0;

    internal void Apply(in InputEvent e)
    {
        // A release leaves the pressed bit alone, so a key tapped down and up within one frame
        // still reads as pressed.
        if (e.Kind == InputEventKind.KeyUp)
        {
            _held &= ~Bit(e.Key);
        }
        else if (!e.IsRepeat)
        {
            _held |= Bit(e.Key);
            _pressed |= Bit(e.Key);
        }
    }

    private static ulong Bit(Key key) => 1UL << (int)key;
}
