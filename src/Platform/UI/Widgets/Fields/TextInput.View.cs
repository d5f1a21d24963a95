/*
 * Breaks the text of the input box into lines, scrolls and draws them, and converts between text
 * indexes and positions. OnTextChanged must run after a change of text or composition, because
 * measuring and drawing work on the _shown it builds. Lines come from a cache that BreakLines
 * refills when text, font size or width differ. DrawEditor settles the scroll before it reads
 * TextOrigin, from which the lines, selection and caret are placed; IndexAt uses the same origin
 * to go from a point back to an index.
 */
namespace Velk.Platform.UI;

public sealed partial class TextInput
{
    private const char MaskCharacter = '*';
    private const float NaturalWidth = 80;
    private const float CaretWidth = 1;
    private const float PlaceholderAlpha = 0.45f;
    private const float LinesPerNotch = 2;

    private readonly List<TextLine> _lines = [];
    /// <summary>
    /// What _lines was broken for; a different wish refills the list.
    /// </summary>
    private (string? Text, float FontSize, float Width) _linesFor;

    // The text as drawn: masked, and with the composition spliced in at the caret.
    private string _shown = "";
    private Vector2 _scroll;
    private bool _followsCaret;

    /// <summary>In panel units; the input method opens its window beside it.</summary>
    internal Rect CaretBounds =>
        new(LocalToWorld(TextOrigin + OffsetOf(ShownCaret)), new Vector2(CaretWidth, Computed.LineHeight));

    /// <summary>
    /// An index into _shown, whereas Caret is one into Text; they differ by the composition's
    /// length.
    /// </summary>
    private int ShownCaret => Caret + _composition.Length;

    private List<TextLine> Lines => BreakLines(ContentRect.Width);

    private Vector2 TextOrigin
    {
        get
        {
            var box = ContentRect;
            if (Multiline)
                return box.Position - _scroll;
            // The share of the spare width that goes left of the text: 1 when aligned right. Text
            // wider than the box has no spare and starts at its left edge.
            float share = Computed.Keyword(StyleProperty.TextAlign) / (float)TextAlign.Right;
            var spare = new Vector2(MathF.Max(box.Width - Lines[0].Width, 0) * share, (box.Height - Computed.LineHeight) / 2);
            return box.Position + new Vector2(MathF.Floor(spare.X), MathF.Ceiling(spare.Y)) - _scroll;
        }
    }

    internal override Vector2 MeasureContent(float maxWidth)
    {
        float width = MathF.Min(NaturalWidth, maxWidth);
        return new Vector2(width, Computed.LineHeight * (Multiline ? BreakLines(maxWidth).Count : 1));
    }

    private void OnTextChanged()
    {
        string text = Text.Insert(Caret, _composition);
        // Masking and blanking newlines both replace character for character, so indexes into the
        // unmasked text stay valid in _shown.
        _shown = Masked ? new string(MaskCharacter, text.Length) : Multiline ? text : text.Replace('\n', ' ');
        if (Multiline)
            InvalidateLayout();
        ShowCaret();
    }

    private List<TextLine> BreakLines(float width)
    {
        // Without a panel there is no font to measure with, so one line of zero width covers
        // everything and callers can still read Lines[0].
        if (Panel is null)
            return [new TextLine(0, _shown.Length, 0)];
        (string? Text, float FontSize, float Width) wanted =
            (_shown, Computed.FontSize, Multiline && width > 0 ? width : float.MaxValue);
        // Callers share this one list, which a call with another width refills, so it must not be
        // kept.
        if (_linesFor == wanted)
            return _lines;
        _linesFor = wanted;
        _lines.Clear();
        foreach (var line in new LineBreaker(Panel.Font, _shown, wanted.FontSize, wanted.Width))
            _lines.Add(line);
        return _lines;
    }

    private int LineOf(int index)
    {
        int line = Lines.Count - 1;
        while (Lines[line].Start > index)
            line--;
        return line;
    }

    private float WidthOf(int start, int end) => Panel?.Font.Measure(_shown.AsSpan(start..end), Computed.FontSize) ?? 0;

    private Vector2 OffsetOf(int index)
    {
        int line = LineOf(index);
        return new Vector2(WidthOf(Lines[line].Start, index), line * Computed.LineHeight);
    }

    private int IndexAt(Vector2 local)
    {
        var offset = local - TextOrigin;
        return IndexOnLine(Math.Clamp((int)(offset.Y / Computed.LineHeight), 0, Lines.Count - 1), offset.X);
    }

    private int IndexOnLine(int line, float x)
    {
        int index = Lines[line].Start;
        while (index < Math.Min(Lines[line].End, Text.Length))
        {
            // Steps by what the buffer takes as one character, and not past the line's end.
            int next = Math.Min(_buffer.After(index, word: false), Lines[line].End);
            float width = WidthOf(index, next);
            // The nearer edge wins. With two characters 10 wide and x = 14, the first is passed,
            // leaving 4, which is under half of the second, so the index falls between them.
            if (x < width / 2)
                break;
            (x, index) = (x - width, next);
        }
        return index;
    }

    private bool ScrollLines(float notches)
    {
        float before = _scroll.Y;
        _scroll.Y += notches * LinesPerNotch * Computed.LineHeight;
        ClampScroll();
        Repaint();
        // False when clamping left the text where it was, as at either end.
        return _scroll.Y != before;
    }

    private void ClampScroll()
    {
        var overflow = Multiline
            ? new Vector2(0, Lines.Count * Computed.LineHeight - ContentRect.Height)
            : new Vector2(Lines[0].Width - ContentRect.Width, 0);
        // Zero is applied last because text smaller than the box gives a negative overflow;
        // MaxNumber also turns NaN into zero.
        _scroll = Vector2.MaxNumber(Vector2.Min(_scroll, overflow), Vector2.Zero);
    }

    private void DrawEditor(Painter painter)
    {
        var style = Computed;
        if (_followsCaret && HasFocus)
        {
            var caret = OffsetOf(ShownCaret);
            // Scrolls only as far as the caret needs. With a box 40 high, lines of 20 and the
            // caret at 60, a scroll of 0 becomes 60 + 20 - 40 = 40.
            _scroll = Vector2.Max(Vector2.Min(_scroll, caret), caret + new Vector2(0, style.LineHeight) - ContentRect.Size);
        }
        // Cleared after one draw, or scrolling by hand would be pulled back to the caret.
        _followsCaret = false;
        ClampScroll();

        var (origin, color) = (TextOrigin, Resolved.Color);
        if (_shown.Length == 0)
        {
            painter.FillColor = color.WithAlpha(color.A * PlaceholderAlpha);
            painter.FillText(Placeholder, origin, style);
        }
        for (int i = 0; i < Lines.Count; i++)
        {
            var corner = origin + new Vector2(0, i * style.LineHeight);
            // Skips lines wholly above or below the element.
            if (corner.Y > -style.LineHeight && corner.Y < Layout.Height)
                DrawLine(painter, Lines[i], corner);
        }
        if (HasFocus && _isCaretLit && !_buffer.HasSelection && !ReadOnly)
        {
            var caret = Vector2.Round(origin + OffsetOf(ShownCaret));
            painter.FillRect(new Rect(caret.X, caret.Y + 1, CaretWidth, style.LineHeight - 2));
        }
    }

    private void DrawLine(Painter painter, TextLine line, Vector2 corner)
    {
        if (HasFocus && _buffer.HasSelection && Resolved.CustomColor("--ui-selection") is { } highlight)
        {
            painter.FillColor = highlight;
            painter.FillRect(Stretch(line, corner, _buffer.Start, _buffer.End));
        }
        // Set again after the highlight; the composition's underline uses it too.
        painter.FillColor = Resolved.Color;
        painter.FillText(_shown.AsSpan(line.Start..line.End), corner, Computed);
        if (IsComposing)
            painter.FillRect(
                Stretch(line, corner, Caret, ShownCaret) with { Y = corner.Y + Computed.LineHeight - 1, Height = 1 });
    }

    /// <summary>The box of the part of a range that lies on a line.</summary>
    private Rect Stretch(TextLine line, Vector2 corner, int start, int end)
    {
        (start, end) = (Math.Clamp(start, line.Start, line.End), Math.Clamp(end, line.Start, line.End));
        return new Rect(corner.X + WidthOf(line.Start, start), corner.Y, WidthOf(start, end), Computed.LineHeight);
    }
}
