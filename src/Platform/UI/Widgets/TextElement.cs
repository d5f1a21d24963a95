/*
 * Measures and draws plain text, splitting it into lines with LineBreaker both times so that
 * layout and drawing agree. The unwrapped size is cached with the font metrics it was measured
 * for; wrapped sizes are worked out on each call. Measuring or drawing text that is not empty
 * needs a Panel, which supplies the font.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velk.Platform.UI;

/// <summary>An element that shows plain text.</summary>
public abstract class TextElement : Element
{
    private const string Ellipsis = "…";

    // The size of the text without wrapping, and the metrics it holds for.
    private Vector2 _natural;
    private (float FontSize, float LineHeight) _measuredFor;

    private protected TextElement(string? text)
    {
        Text = text;
        Draw += DrawText;
    }

    [AllowNull]
    public string Text
    {
        get;
        set
        {
            value ??= "";
            if (field == value)
                return;
            field = value;
            // Makes the next MeasureContent measure again, as the cached size belongs to the old
            // text.
            _measuredFor = default;
            InvalidateLayout();
            Repaint();
        }
    } = "";

    internal override Vector2 MeasureContent(float maxWidth)
    {
        if (Text.Length == 0)
            return default;
        var metrics = (Computed.FontSize, Computed.LineHeight);
        if (_measuredFor != metrics)
            (_natural, _measuredFor) = (MeasureLines(float.PositiveInfinity), metrics);
        if (_natural.X <= maxWidth)
            return _natural;
        if (Computed.WrapsText)
            return MeasureLines(maxWidth);
        // Text that clips asks for no more than the width offered; other text reports its full
        // width and runs over.
        return Computed.Clips ? _natural with { X = maxWidth } : _natural;
    }

    private Vector2 MeasureLines(float maxWidth)
    {
        var size = Vector2.Zero;
        foreach (var line in new LineBreaker(Panel!.Font, Text, Computed.FontSize, maxWidth))
            size = new Vector2(MathF.Max(size.X, line.Width), size.Y + Computed.LineHeight);
        return size;
    }

    private void DrawText(Painter painter)
    {
        if (Text.Length == 0)
            return;
        var (style, box) = (Computed, ContentRect);
        bool shortens = style.Keyword(StyleProperty.TextOverflow) == (int)TextOverflow.Ellipsis;
        // Negative when the text is taller than the box. Middle accepts up to half a line of that;
        // beyond it the text starts at the top, so its beginning stays visible.
        float spareHeight = box.Height - MeasureContent(box.Width).Y;
        float y = box.Y + (VerticalAlign)style.Keyword(StyleProperty.VerticalAlign) switch
        {
            // Up, as layout rounds a centred label, or a button's own text would sit above its neighbour's caption.
            VerticalAlign.Middle when spareHeight >= -style.LineHeight / 2 => MathF.Ceiling(spareHeight / 2),
            VerticalAlign.Bottom => spareHeight,
            _ => 0,
        };

        float wrapWidth = style.WrapsText ? box.Width : float.PositiveInfinity;
        foreach (var line in new LineBreaker(Panel!.Font, Text, style.FontSize, wrapWidth))
        {
            var text = Text.AsSpan(line.Start..line.End);
            float spareWidth = box.Width - line.Width;
            // More text follows but no further line fits. With a line height of 20 in a box from 0
            // to 50, the line at 20 is the last, as 20 + 40 > 51.
            bool isLastToFit = line.End < Text.Length && y + style.LineHeight * 2 > box.YMax + 1;
            if (shortens && (spareWidth < -0.5f || isLastToFit))
            {
                painter.FillText(Shorten(text, box.Width), new Vector2(box.X, y), style);
                if (isLastToFit)
                    return;
            }
            else
            {
                // Align as a fraction of Right: 0 leaves the line at the left, 1 moves it by all
                // the spare width.
                float share = style.Keyword(StyleProperty.TextAlign) / (float)TextAlign.Right;
                painter.FillText(text, new Vector2(box.X + spareWidth * share, y), style);
            }
            y += style.LineHeight;
        }
    }

    private string Shorten(ReadOnlySpan<char> text, float width)
    {
        var font = Panel!.Font;
        // The ellipsis is paid for first. Width 100 less 10 for it leaves room for four glyphs of
        // 20. It is added even if the whole line fits, to show that more follows.
        float room = width - font.Measure(Ellipsis, Computed.FontSize);
        int end = 0;
        while (end < text.Length && (room -= font.Advance(text, end, out int length) * Computed.FontSize) >= 0)
            end += length;
        return string.Concat(text[..end], Ellipsis);
    }
}
