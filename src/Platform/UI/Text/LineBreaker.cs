/*
 * Splits text into lines that fit a width, for a foreach to walk without allocating. MoveNext adds
 * up the font's advances until the line overflows or meets a newline, and remembers the last place
 * where CanBreakBefore allowed a wrap. The index of the next line's start is all that carries over
 * from one line to the next.
 */
namespace Velk.Platform.UI;

/// <summary>A line of laid-out text; a line break or the blank it wrapped at lies after <paramref name="End"/>.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);

/// <summary>Walks text line by line, wrapping at blanks and between Chinese characters.</summary>
internal ref struct LineBreaker(UiFont font, ReadOnlySpan<char> text, float fontSize, float maxWidth)
{
    private const float Tolerance = 0.05f;
    private const string NeverFirst = "，。、；：？！）》」』】”’…%,.;:?!)]";
    private const string NeverLast = "（《「『【“‘([";
    private const char FirstIdeographic = '\u2E80';

    private readonly ReadOnlySpan<char> _text = text;
    private int _next;

    public TextLine Current { get; private set; }

    public readonly LineBreaker GetEnumerator() => this;

    public bool MoveNext()
    {
        // An index equal to the length still yields a line, so empty text gives one empty line and
        // "a\n" gives two.
        if (_next > _text.Length)
            return false;

        int start = _next, end = start;
        float width = 0;
        var lastBreak = new TextLine(start, start, 0);
        for (int length; end < _text.Length && _text[end] != '\n'; end += length)
        {
            float advance = font.Advance(_text, end, out length) * fontSize;
            if (end > start && CanBreakBefore(end))
                lastBreak = new TextLine(start, end, width);
            if (end > start && width + advance > maxWidth + Tolerance)
            {
                // Without a break the line is cut before the character that overflows. At least
                // one character is kept, however narrow the width, so the walk goes forward.
                Current = lastBreak.End > start ? lastBreak : new TextLine(start, end, width);
                // Only one blank is dropped at a wrap; further ones begin the next line.
                _next = _text[Current.End] == ' ' ? Current.End + 1 : Current.End;
                return true;
            }
            width += advance;
        }
        Current = new TextLine(start, end, width);
        _next = end + 1;
        return true;
    }

    private readonly bool CanBreakBefore(int index)
    {
        // In "你好。" a line may break before 好 but not before 。, and "a/b" may break before b.
        var (before, after) = (_text[index - 1], _text[index]);
        return after == ' '
            || ((before >= FirstIdeographic || after >= FirstIdeographic || before == '/')
                && before != ' ' && !NeverFirst.Contains(after) && !NeverLast.Contains(before));
    }
}
