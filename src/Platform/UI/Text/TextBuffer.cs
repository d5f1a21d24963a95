/*
 * Holds a string with a caret and an anchor, and edits it by replacing what lies between them.
 * Undo and redo pass whole-text snapshots between two lists through Restore. Before and After only
 * compute indices, by text element or by word, and leave moving the caret to the caller.
 */
using System.Globalization;

namespace Velk.Platform.UI;

/// <summary>Text under edit, with its selection and its own undo. The selection runs from the anchor to the caret.</summary>
internal sealed class TextBuffer
{
    private const int MaxUndoSteps = 100;

    private readonly List<Snapshot> _undo = [];
    private readonly List<Snapshot> _redo = [];
    private bool _isTyping;

    public string Text { get; private set; } = "";
    public int Caret { get; private set; }
    public int Anchor { get; private set; }
    public int Start => Math.Min(Caret, Anchor);
    public int End => Math.Max(Caret, Anchor);
    public bool HasSelection => Caret != Anchor;

    public void Reset(string text)
    {
        // A text that was wholly selected stays so after the change; otherwise the caret goes to
        // the end.
        bool wasAllSelected = HasSelection && End - Start == Text.Length;
        Text = text;
        Select(wasAllSelected ? 0 : text.Length, text.Length);
        _undo.Clear();
        _redo.Clear();
    }

    public void Select(int anchor, int caret)
    {
        (Anchor, Caret) = (Math.Clamp(anchor, 0, Text.Length), Math.Clamp(caret, 0, Text.Length));
        _isTyping = false;
    }

    public void MoveTo(int caret, bool extend) => Select(extend ? Anchor : caret, caret);

    public void SelectWord(int index)
    {
        if (Text.Length == 0)
            return;
        index = Math.Min(index, Text.Length - 1);
        Select(RunStart(index), RunEnd(index));
    }

    /// <summary>Replaces the selection. A run of typed characters is one undo step.</summary>
    public void Replace(string text)
    {
        // Typing "abc" stores only the state before "a", so one undo removes all three. Select
        // clears the flag, so a caret move starts a new step.
        if (!_isTyping || text.Length != 1)
            _undo.Add(new Snapshot(Text, Anchor, Caret));
        if (_undo.Count > MaxUndoSteps)
            _undo.RemoveAt(0);
        _redo.Clear();
        Text = string.Concat(Text.AsSpan(0, Start), text, Text.AsSpan(End));
        // Start still reads the old caret and anchor here, as it is evaluated before either is
        // assigned.
        Caret = Anchor = Start + text.Length;
        _isTyping = text.Length == 1;
    }

    public void Undo() => Restore(_undo, _redo);

    public void Redo() => Restore(_redo, _undo);

    public int Before(int index, bool word)
    {
        while (word && index > 0 && char.IsWhiteSpace(Text[index - 1]))
            index--;
        if (index == 0)
            return 0;
        if (word)
            return RunStart(index - 1);

        // Text elements can only be measured forwards, so this walks from the beginning to the
        // last boundary before the index.
        int start = 0;
        while (After(start, word: false) is var next && next < index)
            start = next;
        return start;
    }

    public int After(int index, bool word)
    {
        // At the end of the text the length is 0 and the index stays.
        if (!word)
            return index + StringInfo.GetNextTextElementLength(Text.AsSpan(index));
        while (index < Text.Length && char.IsWhiteSpace(Text[index]))
            index++;
        return index < Text.Length ? RunEnd(index) : index;
    }

    /// <summary>
    /// In "ab cd", index 4 has one like character before it, so the run starts at 3.
    /// </summary>
    private int RunStart(int index) =>
        index - Enumerable.Range(1, index).TakeWhile(back => AreAlike(index, index - back)).Count();

    private int RunEnd(int index) =>
        index + Enumerable.Range(index, Text.Length - index).TakeWhile(at => AreAlike(index, at)).Count();

    /// <summary>
    /// Makes three classes: letters and digits, white space, and the rest.
    /// </summary>
    private bool AreAlike(int a, int b) =>
        char.IsLetterOrDigit(Text[a]) == char.IsLetterOrDigit(Text[b])
        && char.IsWhiteSpace(Text[a]) == char.IsWhiteSpace(Text[b]);

    private void Restore(List<Snapshot> from, List<Snapshot> to)
    {
        if (from.Count == 0)
            return;
        // The present state goes to the other list first, so that the step can be reversed. Text
        // is set before Select, which clamps to its length.
        to.Add(new Snapshot(Text, Anchor, Caret));
        Text = from[^1].Text;
        Select(from[^1].Anchor, from[^1].Caret);
        from.RemoveAt(from.Count - 1);
    }

    private readonly record struct Snapshot(string Text, int Anchor, int Caret);
}
