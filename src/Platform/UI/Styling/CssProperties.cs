/*
 * Turns one CSS declaration, a property name and its text, into pairs of longhand property and
 * value. Parse is the entry: it drops the names in Ignored, splits the text into words with
 * CssValues, then sends a longhand name to Read and any other to Expand. Expand deals a
 * shorthand's words out to longhands, and the chosen words go through Read, which picks a reader
 * by property. Much of this counts on the numeric order of StyleProperty, in offsets from a first
 * side and in ranges. A FormatException from any depth is caught in Parse and reworded to quote
 * the declaration.
 */
using System.Text.Json;
using Velk.Platform.Input;

namespace Velk.Platform.UI;

using Assignment = (StyleProperty Property, StyleValue Value);

/// <summary>The CSS properties that the toolkit knows, and how each turns into longhand values.</summary>
internal static class CssProperties
{
    /// <summary>
    /// Clockwise, as the sides stand in StyleProperty, because an index here serves as an offset
    /// from the top side. Must stay above Ignored, whose initializer reads it: static fields are
    /// set in textual order.
    /// </summary>
    private static readonly string[] Sides = ["top", "right", "bottom", "left"];

    /// <summary>
    /// Keys come from the enum names, so BorderTopLeftRadius answers to "border-top-left-radius",
    /// and a new member becomes a known property without an entry here.
    /// </summary>
    private static readonly Dictionary<string, StyleProperty> Longhands =
        Enum.GetValues<StyleProperty>().ToDictionary(property => JsonNamingPolicy.KebabCaseLower.ConvertName($"{property}"));

    // The CSS parser spells shorthands out in full, including parts that mean nothing here.
    private static readonly HashSet<string> Ignored =
    [
        "background-attachment", "background-clip", "background-origin", "background-position", "background-repeat",
        "background-size", "background-image", "transition-property", "transition-timing-function", "transition-delay",
        "border-style", "box-sizing", .. Sides.Select(side => $"border-{side}-style"),
    ];

    /// <summary>
    /// Looked up before hyphens are removed, so the keys keep their CSS spelling, while the values
    /// are enum member names in lower case.
    /// </summary>
    private static readonly Dictionary<string, string> Synonyms = new()
    {
        ["start"] = "flexstart", ["end"] = "flexend", ["pre-wrap"] = "normal", ["pre"] = "nowrap",
        ["default"] = "arrow", ["pointer"] = "hand", ["move"] = "hand", ["ew-resize"] = "resizehorizontal",
        ["400"] = "normal", ["500"] = "normal", ["600"] = "bold", ["700"] = "bold",
    };

    /// <exception cref="FormatException">The property or its value is unknown; the message says which.</exception>
    public static Assignment[] Parse(string name, string text)
    {
        // Runs before the longhand lookup, so background-image is dropped here although it is a
        // StyleProperty. The value is not checked.
        if (Ignored.Contains(name))
            return [];
        try
        {
            string[] words = CssValues.Words(text);
            // Read and Expand index the first word, so an empty list must stop here. A colon in
            // the value is refused too, as when a missing semicolon runs two declarations
            // together.
            if (words.Length == 0 || text.Contains(':'))
                throw new FormatException();
            return Longhands.TryGetValue(name, out var property) ? [(property, Read(property, words))] : Expand(name, words);
        }
        catch (FormatException)
        {
            throw new FormatException($"\"{name}: {text}\" is not supported");
        }
    }

    /// <summary>
    /// Needs at least one word, which Parse ensures. Words that an arm does not pick are dropped
    /// without an error: "background" reads only its first, and "transition" its first numeric one,
    /// so "opacity 200ms ease" gives 0.2 seconds. For "gap", a single word is both first and last.
    /// </summary>
    private static Assignment[] Expand(string name, string[] words) => name switch
    {
        "margin" => FourSides(StyleProperty.MarginTop, words),
        "padding" => FourSides(StyleProperty.PaddingTop, words),
        "inset" => FourSides(StyleProperty.Top, words),
        "border-width" => FourSides(StyleProperty.BorderTopWidth, words),
        "border-color" => FourSides(StyleProperty.BorderTopColor, words),
        "border-radius" => FourSides(StyleProperty.BorderTopLeftRadius, words),
        "border" => [.. Enumerable.Range(0, Sides.Length).SelectMany(side => BorderSide(side, words))],
        "border-top" or "border-right" or "border-bottom" or "border-left" =>
            BorderSide(Array.IndexOf(Sides, name["border-".Length..]), words),
        "background" => [One(StyleProperty.BackgroundColor, words[0])],
        "gap" => [One(StyleProperty.RowGap, words[0]), One(StyleProperty.ColumnGap, words[^1])],
        "translate" =>
            [One(StyleProperty.TranslateX, words[0]), One(StyleProperty.TranslateY, words.ElementAtOrDefault(1) ?? "0")],
        "transition" => [One(StyleProperty.TransitionDuration, words.FirstOrDefault(CssValues.IsNumeric) ?? "0")],
        "flex" => Flex(words),
        _ => throw new FormatException(),
    };

    private static Assignment One(StyleProperty property, string word) => (property, Read(property, [word]));

    /// <summary>
    /// Fills in missing sides as CSS does: right and bottom copy top, left copies right. "4px 8px"
    /// gives 4, 8, 4, 8, and "1px 2px 3px" gives 1, 2, 3, 2. The four longhands must be neighbours
    /// in clockwise order, since they are reached by adding 1 to 3.
    /// </summary>
    private static Assignment[] FourSides(StyleProperty top, string[] words)
    {
        string right = words[Math.Min(1, words.Length - 1)];
        string bottom = words.Length > 2 ? words[2] : words[0];
        string left = words.Length > 3 ? words[3] : right;
        return [One(top, words[0]), One(top + 1, right), One(top + 2, bottom), One(top + 3, left)];
    }

    /// <summary>
    /// Tells width from colour by kind, so their order is free: "1px solid red" and "red 1px" both
    /// give 1 and red. A missing part is written as 0 or no colour rather than left out, so it
    /// overrides an earlier value.
    /// </summary>
    private static Assignment[] BorderSide(int side, string[] words) =>
    [
        One(StyleProperty.BorderTopWidth + (byte)side, words.FirstOrDefault(CssValues.IsNumeric) ?? "0"),
        One(StyleProperty.BorderTopColor + (byte)side,
            words.FirstOrDefault(w => !CssValues.IsNumeric(w) && w != "solid") ?? "none"),
    ];

    /// <summary>
    /// The short forms rewrite themselves as three words and end in the last arm: "1" gives grow 1,
    /// shrink 1, basis 0, and "none" gives 0, 0, auto. The keyword arms must precede [var grow],
    /// which would take them for a number. FlexGrow, FlexShrink and FlexBasis must stay adjacent.
    /// </summary>
    private static Assignment[] Flex(string[] words) => words switch
    {
        ["none"] => Flex(["0", "0", "auto"]),
        ["auto"] => Flex(["1", "1", "auto"]),
        [var grow] => Flex([grow, "1", "0"]),
        [var grow, var shrink] => Flex([grow, shrink, "0"]),
        _ => [.. words.Take(3).Select((word, part) => One(StyleProperty.FlexGrow + (byte)part, word))],
    };

    /// <summary>
    /// Reads a longhand from its first word; only box-shadow looks at the rest.
    /// </summary>
    private static StyleValue Read(StyleProperty property, string[] words)
    {
        string word = words[0];
        // Comes before the choice by property, because the readers below would not understand
        // "initial".
        if (word == "initial")
            return ComputedStyle.Initial[property];
        // The ranges follow the order of StyleProperty, so a member inserted inside one is read
        // like its neighbours. Padding and border widths take plain units and refuse "auto" or a
        // percentage. A line-height that ends in a digit is a multiple, so "1.5" becomes 150
        // percent, while "20px" falls through to the last arm.
        return property switch
        {
            StyleProperty.Display => Keyword<Display>(word),
            StyleProperty.Position => Keyword<Position>(word),
            StyleProperty.Overflow => Keyword<Overflow>(word),
            StyleProperty.FlexDirection => Keyword<FlexDirection>(word),
            StyleProperty.FlexWrap => Keyword<FlexWrap>(word),
            StyleProperty.JustifyContent => Keyword<Justify>(word),
            StyleProperty.AlignItems or StyleProperty.AlignSelf or StyleProperty.AlignContent => Keyword<Align>(word),
            StyleProperty.ObjectFit => Keyword<ImageFit>(word),
            StyleProperty.TextOverflow => Keyword<TextOverflow>(word),
            StyleProperty.VerticalAlign => Keyword<VerticalAlign>(word),
            StyleProperty.TextAlign => Keyword<TextAlign>(word),
            StyleProperty.Visibility => Keyword<Visibility>(word),
            StyleProperty.FontWeight => Keyword<FontWeight>(word),
            StyleProperty.WhiteSpace => Keyword<WhiteSpace>(word),
            StyleProperty.Cursor => Keyword<CursorShape>(word),
            StyleProperty.Color or StyleProperty.BackgroundColor
                or (>= StyleProperty.BorderTopColor and <= StyleProperty.BorderLeftColor) => StyleValue.Of(CssValues.Color(word)),
            StyleProperty.BoxShadow => new StyleValue { Reference = word == "none" ? null : Shadows(words) },
            StyleProperty.TransitionDuration => StyleValue.Of(CssValues.Seconds(word)),
            StyleProperty.LineHeight when char.IsAsciiDigit(word[^1]) =>
                new StyleValue(Length.Percent(CssValues.Number(word) * 100)),
            StyleProperty.FontSize or (>= StyleProperty.PaddingTop and <= StyleProperty.BorderLeftWidth) =>
                StyleValue.Of(CssValues.Units(word)),
            _ => new StyleValue(CssValues.Length(word)),
        };
    }

    /// <summary>
    /// Stores the number of the enum member that the keyword names: "space-between" loses its
    /// hyphen and matches SpaceBetween.
    /// </summary>
    private static StyleValue Keyword<T>(string word) where T : struct, Enum
    {
        string name = Synonyms.GetValueOrDefault(word, word).Replace("-", "");
        // Enum.TryParse also accepts numerals, so a number that no synonym changed, such as "300",
        // is refused here, while "700" has already become "bold".
        if (CssValues.IsNumeric(word) && name == word || !Enum.TryParse(name, ignoreCase: true, out T value))
            throw new FormatException();
        return StyleValue.Of(Convert.ToInt32(value));
    }

    /// <summary>
    /// Splits at the first comma and recurses on both halves, so shadows keep their written order.
    /// Commas inside rgb() do not split, as Words keeps the parentheses within one word.
    /// </summary>
    private static BoxShadow[] Shadows(string[] words)
    {
        int comma = Array.IndexOf(words, ",");
        if (comma >= 0)
            return [.. Shadows(words[..comma]), .. Shadows(words[(comma + 1)..])];

        // The extra zeros fill in for sizes left out and keep the indexes below in range: "0 2px
        // red" gives 0, 2, 0, 0.
        float[] sizes = [.. words.Where(CssValues.IsNumeric).Select(CssValues.Units), 0, 0, 0, 0];
        var color = CssValues.Color(words.FirstOrDefault(word => !CssValues.IsNumeric(word)) ?? "black");
        return [new BoxShadow(new Vector2(sizes[0], sizes[1]), sizes[2], sizes[3], color)];
    }
}
