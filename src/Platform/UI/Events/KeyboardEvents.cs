using Velk.Platform.Input;

namespace Velk.Platform.UI;

/// <summary>Goes to the focused element, or to the root when there is none.</summary>
public abstract class KeyEvent(Key key, KeyModifiers modifiers) : UiEvent
{
    public Key Key { get; } = key;
    public KeyModifiers Modifiers { get; } = modifiers;
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    /// <summary>Control, or Command on a Mac.</summary>
    public bool Control => (Modifiers & (KeyModifiers.Control | KeyModifiers.Command)) != 0;
}

public sealed class KeyDownEvent(Key key, KeyModifiers modifiers = KeyModifiers.None) : KeyEvent(key, modifiers)
{
    public bool IsRepeat { get; init; }
}

public sealed class KeyUpEvent(Key key, KeyModifiers modifiers = KeyModifiers.None) : KeyEvent(key, modifiers);

/// <summary>Typed text, or with <see cref="IsComposing"/> the input method's unfinished text.</summary>
public sealed class TextEvent(string text) : UiEvent
{
    public string Text { get; } = text;
    public bool IsComposing { get; init; }
}

/// <summary>Enter or Space on the focused control: it acts as if clicked.</summary>
public sealed class SubmitEvent : UiEvent;
