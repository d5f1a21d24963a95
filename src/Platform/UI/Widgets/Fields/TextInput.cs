/*
 * Holds the editing state of a text box and turns focus, key, text and pointer events into changes
 * of it. React sorts the events. User edits pass through Replace or the undo shortcuts into Edit,
 * which honours ReadOnly, refreshes the view and raises Edited, while assigning Text bypasses Edit
 * and goes straight to the buffer. Text still being composed stays in _composition, outside the
 * buffer, until its final TextEvent. ShowCaret starts the blink timer; losing focus pauses it and
 * raises Committed.
 */
using Velk.Platform.Input;

namespace Velk.Platform.UI;

/// <summary>The editable box inside a text or number field.</summary>
public sealed partial class TextInput : Element
{
    private const float BlinkMilliseconds = 530;

    private readonly TextBuffer _buffer = new();
    private readonly UiTimer _blink;
    private string _composition = "";
    private bool _isCaretLit;
    private bool _isDragSelecting;

    // A press selects on its own; focus that comes any other way selects everything.
    private bool _isTakingFocusByPress;

    internal TextInput()
    {
        Focusable = true;
        Draw += DrawEditor;
        // Trickling gets this in ahead of the focus change, so FocusInEvent finds the flag already
        // set. A press on a box that has focus leaves it false.
        On<PointerDownEvent>(e => _isTakingFocusByPress = !HasFocus && e.Button == 0, trickle: true);
        _blink = Every(BlinkMilliseconds, Blink);
        _blink.Pause();
    }

    internal event Action? Edited;
    internal event Action? Committed;
    internal event Action? Cancelled;

    public string Text
    {
        get => _buffer.Text;
        internal set
        {
            if (value == Text)
                return;
            _buffer.Reset(value);
            OnTextChanged();
        }
    }

    public int Caret => _buffer.Caret;
    public string SelectedText => Text[_buffer.Start.._buffer.End];

    internal bool IsComposing => _composition.Length > 0;
    internal bool ReadOnly { get; set; }
    internal bool SelectsAllOnFirstClick { get; set; }
    internal int MaxLength { get; set; } = int.MaxValue;
    internal bool Multiline { get; set { field = value; OnTextChanged(); } }
    internal bool Masked { get; set { field = value; OnTextChanged(); } }
    internal string Placeholder { get; set { field = value; Repaint(); } } = "";

    public void SelectAll() => Select(0, Text.Length);

    public void Select(int anchor, int caret)
    {
        _buffer.Select(anchor, caret);
        ShowCaret();
    }

    protected override void React(UiEvent e)
    {
        switch (e)
        {
            case FocusInEvent:
                // Selecting everything here would fight with Press, which is about to place the
                // caret.
                if (!_isTakingFocusByPress && !Multiline)
                    SelectAll();
                ShowCaret();
                break;
            case FocusOutEvent:
                EndEditing();
                break;
            case TextEvent text:
                Type(text);
                break;
            // HandleKey runs inside the guard, so its effects happen even when it returns false. A
            // used-up key is also stopped and relights the caret.
            case KeyDownEvent key when HandleKey(key):
                ShowCaret();
                e.Stop();
                break;
            case PointerEvent pointer:
                HandlePointer(pointer);
                break;
        }
    }

    private void Type(TextEvent e)
    {
        // Final text clears the composition, and a read-only box never starts one. Starting to
        // compose over a selection removes the selection first, as typing over it would.
        _composition = e.IsComposing && !ReadOnly ? e.Text : "";
        if (!e.IsComposing)
            Replace(e.Text);
        else if (IsComposing && _buffer.HasSelection)
            Replace("");
        // Replace may have changed nothing while _composition did, so the view is refreshed here
        // too.
        OnTextChanged();
    }

    private void Replace(string text)
    {
        // On a single line, breaks at the ends go and inner ones become blanks: "a\r\nb\r\n" ends
        // as "a b".
        text = text.ReplaceLineEndings("\n");
        if (!Multiline)
            text = text.Trim('\n').Replace('\n', ' ');
        // The selection is about to go, so its length counts as free. With MaxLength 10 and 8
        // characters, 3 of them selected, room is 10 - (8 - 3) = 5.
        int room = Math.Max(MaxLength - (Text.Length - SelectedText.Length), 0);
        // If the cut would fall inside a surrogate pair, the whole pair is left out, since half of
        // one is not valid text.
        if (text.Length > room)
            text = text[..(char.IsLowSurrogate(text[room]) ? Math.Max(room - 1, 0) : room)];
        if (text.Length > 0 || _buffer.HasSelection)
            Edit(() => _buffer.Replace(text));
    }

    /// <summary>
    /// Replace, undo and redo all come through here, so this one test keeps a read-only box
    /// unchanged by the user.
    /// </summary>
    private void Edit(Action change)
    {
        if (ReadOnly)
            return;
        change();
        OnTextChanged();
        Edited?.Invoke();
    }

    /// <summary>
    /// Committed comes last, when composition, flag and scroll are already reset. It is raised
    /// whether or not the text changed, so a handler may see the same text again after Enter.
    /// </summary>
    private void EndEditing()
    {
        (_composition, _isTakingFocusByPress) = ("", false);
        _blink.Pause();
        _scroll.X = 0;
        OnTextChanged();
        Committed?.Invoke();
    }

    /// <returns>Whether the key is used up. Enter and Escape go on, for a dialog around the field.</returns>
    private bool HandleKey(KeyDownEvent e)
    {
        switch (e.Key)
        {
            case Key.Enter when Multiline && !e.Control:
                Replace("\n");
                return true;
            case Key.Enter:
                Committed?.Invoke();
                SelectAll();
                return false;
            case Key.Escape:
                // Cancelled goes before Blur because losing focus leads to EndEditing and so to
                // Committed. A handler can thus put the old text back first.
                Cancelled?.Invoke();
                Blur();
                return false;
            case Key.Backspace or Key.Delete when !ReadOnly:
                // With nothing selected, the selection is stretched over what is to be deleted,
                // and Replace removes it. If the caret could not move, the selection stays empty
                // and nothing is edited.
                if (!_buffer.HasSelection)
                    _buffer.MoveTo(
                        e.Key == Key.Delete ? _buffer.After(Caret, e.Control) : _buffer.Before(Caret, e.Control), true);
                Replace("");
                return true;
            case >= Key.Left and <= Key.End:
                _buffer.MoveTo(CaretAfter(e), e.Shift);
                return true;
            case >= Key.A and <= Key.Z when e.Control:
                return HandleShortcut(e);
            default:
                // These characters come in through TextEvent, but their keys count as used so that
                // React stops them from reaching elements around the field.
                return e.Key is Key.Space or (>= Key.A and <= Key.Z);
        }
    }

    /// <summary>
    /// Without Shift, Left and Right collapse a selection to its near end instead of moving on from
    /// the caret. Up on the first line goes to the start of the text and Down on the last to its
    /// end; otherwise the caret keeps its horizontal offset.
    /// </summary>
    private int CaretAfter(KeyDownEvent e) => e.Key switch
    {
        Key.Left => _buffer.HasSelection && !e.Shift ? _buffer.Start : _buffer.Before(Caret, e.Control),
        Key.Right => _buffer.HasSelection && !e.Shift ? _buffer.End : _buffer.After(Caret, e.Control),
        Key.Home => e.Control ? 0 : Lines[LineOf(Caret)].Start,
        Key.End => e.Control ? Text.Length : Lines[LineOf(Caret)].End,
        Key.Up when LineOf(Caret) == 0 => 0,
        Key.Down when LineOf(Caret) == Lines.Count - 1 => Text.Length,
        _ => IndexOnLine(LineOf(Caret) + (e.Key == Key.Up ? -1 : 1), OffsetOf(Caret).X),
    };

    private bool HandleShortcut(KeyDownEvent e)
    {
        switch (e.Key)
        {
            case Key.A:
                SelectAll();
                break;
            // Masked text is never copied. With the guard unmet the key is reported as unused and
            // goes on.
            case Key.C or Key.X when _buffer.HasSelection && !Masked && Panel is not null:
                Panel.Clipboard.Text = SelectedText;
                if (e.Key == Key.X)
                    Replace("");
                break;
            case Key.V when Panel?.Clipboard.Text is { Length: > 0 } pasted:
                Replace(pasted);
                break;
            case Key.Z or Key.Y:
                Edit(e.Key == Key.Y || e.Shift ? _buffer.Redo : _buffer.Undo);
                break;
            default:
                return false;
        }
        return true;
    }

    private void HandlePointer(PointerEvent e)
    {
        switch (e)
        {
            case PointerDownEvent { Button: 0 } when !IsComposing:
                CapturePointer(e.PointerId);
                Press(e);
                break;
            // The anchor stays where Press put it; only the caret end follows the pointer.
            case PointerMoveEvent when HasPointerCapture(e.PointerId) && _isDragSelecting:
                Select(_buffer.Anchor, IndexAt(e.LocalPosition));
                break;
            case PointerUpEvent:
                // Waiting for the release lets a first press that drags keep the range it
                // selected.
                if (_isTakingFocusByPress && SelectsAllOnFirstClick && !_buffer.HasSelection)
                    SelectAll();
                _isTakingFocusByPress = false;
                break;
            case WheelEvent when ScrollLines(e.Delta.Y):
                e.Stop();
                break;
        }
    }

    private void Press(PointerEvent e)
    {
        // Only a single press can be dragged, so moving after a double click leaves the selected
        // word alone. In a masked box a double click selects everything, which gives away no word
        // boundaries.
        _isDragSelecting = e.ClickCount == 1;
        if (_isDragSelecting)
            _buffer.MoveTo(IndexAt(e.LocalPosition), extend: (e.Modifiers & KeyModifiers.Shift) != 0);
        else if (e.ClickCount == 2 && !Masked && !SelectsAllOnFirstClick)
            _buffer.SelectWord(IndexAt(e.LocalPosition));
        else
            SelectAll();
        ShowCaret();
    }

    private void ShowCaret()
    {
        Repaint();
        if (!HasFocus)
            return;
        // Restarting the timer keeps the caret lit for a full interval after each move or edit.
        _isCaretLit = _followsCaret = true;
        _blink.Restart();
    }

    private void Blink()
    {
        _isCaretLit = !_isCaretLit;
        Repaint();
    }
}
