/*
 * Stores the values that code sets on one element and lays them over the values computed from the
 * sheets. The typed properties and Set(css) end in the private Set, which keeps the list and
 * invalidates the owner's style when something has changed. Getters read the same list, so they
 * show what was set here, not the style in force. Over merges the list into a ComputedStyle,
 * together with the context that children inherit from.
 */
namespace Velk.Platform.UI;

/// <summary>An element's own style, which beats every sheet. Null means unset, and writing null clears a property.</summary>
public sealed class InlineStyle
{
    private readonly Element _owner;
    /// <summary>
    /// Holds at most one entry per property, which the private Set ensures, so the order of entries
    /// has no effect.
    /// </summary>
    private readonly List<(StyleProperty Property, StyleValue Value)> _values = [];

    internal InlineStyle(Element owner) => _owner = owner;

    public Display? Display
    {
        // Keywords are stored as the number of their enum member, the same form that CssProperties
        // produces. The casts pass null through in both directions.
        get => (Display?)GetNumber(StyleProperty.Display);
        set => SetNumber(StyleProperty.Display, (int?)value);
    }

    public Position? Position
    {
        get => (Position?)GetNumber(StyleProperty.Position);
        set => SetNumber(StyleProperty.Position, (int?)value);
    }

    public Overflow? Overflow
    {
        get => (Overflow?)GetNumber(StyleProperty.Overflow);
        set => SetNumber(StyleProperty.Overflow, (int?)value);
    }

    /// <summary>
    /// Auto is a value of its own here: it overrides the sheets, whereas null lets them through.
    /// </summary>
    public Length? Left { get => Get(StyleProperty.Left)?.Length; set => SetLength(StyleProperty.Left, value); }
    public Length? Top { get => Get(StyleProperty.Top)?.Length; set => SetLength(StyleProperty.Top, value); }
    public Length? Right { get => Get(StyleProperty.Right)?.Length; set => SetLength(StyleProperty.Right, value); }
    public Length? Bottom { get => Get(StyleProperty.Bottom)?.Length; set => SetLength(StyleProperty.Bottom, value); }
    public Length? Width { get => Get(StyleProperty.Width)?.Length; set => SetLength(StyleProperty.Width, value); }
    public Length? Height { get => Get(StyleProperty.Height)?.Length; set => SetLength(StyleProperty.Height, value); }
    public Length? MinWidth { get => Get(StyleProperty.MinWidth)?.Length; set => SetLength(StyleProperty.MinWidth, value); }
    public Length? MinHeight { get => Get(StyleProperty.MinHeight)?.Length; set => SetLength(StyleProperty.MinHeight, value); }
    public Length? MaxWidth { get => Get(StyleProperty.MaxWidth)?.Length; set => SetLength(StyleProperty.MaxWidth, value); }
    public Length? MaxHeight { get => Get(StyleProperty.MaxHeight)?.Length; set => SetLength(StyleProperty.MaxHeight, value); }

    public Length? TranslateX { get => Get(StyleProperty.TranslateX)?.Length; set => SetLength(StyleProperty.TranslateX, value); }
    public Length? TranslateY { get => Get(StyleProperty.TranslateY)?.Length; set => SetLength(StyleProperty.TranslateY, value); }

    /// <summary>
    /// Padding is a bare number with no auto or percentage, matching how CssProperties reads it.
    /// </summary>
    public float? PaddingLeft { get => GetNumber(StyleProperty.PaddingLeft); set => SetNumber(StyleProperty.PaddingLeft, value); }
    public float? PaddingTop { get => GetNumber(StyleProperty.PaddingTop); set => SetNumber(StyleProperty.PaddingTop, value); }

    public float? PaddingRight
    {
        get => GetNumber(StyleProperty.PaddingRight);
        set => SetNumber(StyleProperty.PaddingRight, value);
    }

    public float? PaddingBottom
    {
        get => GetNumber(StyleProperty.PaddingBottom);
        set => SetNumber(StyleProperty.PaddingBottom, value);
    }

    public float? FlexGrow { get => GetNumber(StyleProperty.FlexGrow); set => SetNumber(StyleProperty.FlexGrow, value); }
    public float? Opacity { get => GetNumber(StyleProperty.Opacity); set => SetNumber(StyleProperty.Opacity, value); }
    public float? Scale { get => GetNumber(StyleProperty.Scale); set => SetNumber(StyleProperty.Scale, value); }

    public Color? Color { get => Get(StyleProperty.Color)?.Color; set => SetColor(StyleProperty.Color, value); }

    // These write all four sides or corners, and read the first.
    public float? Inset { get => GetNumber(StyleProperty.Top); set => SetNumber(StyleProperty.Top, value, 4); }

    public float? BorderRadius
    {
        get => GetNumber(StyleProperty.BorderTopLeftRadius);
        set => SetNumber(StyleProperty.BorderTopLeftRadius, value, 4);
    }

    public Color? BackgroundColor
    {
        get => Get(StyleProperty.BackgroundColor)?.Color;
        set => SetColor(StyleProperty.BackgroundColor, value);
    }

    public ImageSource? BackgroundImage
    {
        // The image is held as an object reference. CSS text does not reach this property, since
        // CssProperties ignores background-image.
        get => Get(StyleProperty.BackgroundImage)?.Reference as ImageSource;
        set => Set(StyleProperty.BackgroundImage, value is null ? null : new StyleValue { Reference = value });
    }

    /// <summary>Sets properties from CSS text such as "gap: 8px; flex: 1". Custom properties need a sheet.</summary>
    /// <exception cref="FormatException">A property or value is not supported.</exception>
    public void Set(string css)
    {
        // A trailing semicolon is harmless, and empty text changes nothing rather than clearing
        // what is set. A declaration that throws ends the loop with the earlier ones already
        // applied.
        foreach (string declaration in css.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Splits at the first colon only, so a further one stays in the value, where Parse
            // looks for it. Without a colon the value is empty, which Parse refuses unless it
            // ignores the name.
            string[] parts = declaration.Split(':', 2, StringSplitOptions.TrimEntries);
            // Later declarations replace earlier ones property by property: "padding: 4px;
            // padding-left: 8px" ends with 8 on the left and 4 on the other sides.
            foreach (var (property, value) in CssProperties.Parse(parts[0], parts.ElementAtOrDefault(1) ?? ""))
                Set(property, value);
        }
    }

    /// <summary>Keeps the previous context where it can, which spares the children a restyle.</summary>
    internal ComputedStyle Over(ComputedStyle fromSheets, StyleContext previous)
    {
        if (_values.Count == 0)
            return fromSheets;

        // Copied because a style from the sheets can be shared through StyleContext.Styles, and
        // writing into its array would change it for the other users too.
        StyleValue[] values = [.. fromSheets.Values];
        foreach (var (property, value) in _values)
            values[(int)property] = value;

        // Inline styles cannot define custom properties, so the same dictionary is passed on;
        // HandsDown compares it by reference.
        var variables = fromSheets.Context.Variables;
        // A context carries the styles already computed for children, so one that hands down the
        // same values is worth keeping. Setting only Width changes nothing inherited, so the
        // sheets' context can stay. Setting Color calls for a new one, which later calls can find
        // in previous as long as the inherited values hold.
        var context = fromSheets.Context.HandsDown(values, variables) ? fromSheets.Context
            : previous.HandsDown(values, variables) ? previous
            : new StyleContext(values, variables);
        return new ComputedStyle(values, context);
    }

    private int IndexOf(StyleProperty property)
    {
        for (int i = 0; i < _values.Count; i++)
        {
            if (_values[i].Property == property)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The pattern accepts index 0 as a hit and turns the -1 for an unset property into null.
    /// </summary>
    private StyleValue? Get(StyleProperty property) => IndexOf(property) is >= 0 and var index ? _values[index].Value : null;

    private float? GetNumber(StyleProperty property) => Get(property)?.Number;

    private void SetLength(StyleProperty property, Length? value) =>
        Set(property, value is { } length ? new StyleValue(length) : null);

    /// <summary>
    /// Writes count neighbours in StyleProperty, so Inset, starting at Top, covers Top, Right,
    /// Bottom and Left. Null clears each of them. The counter is a byte to match the enum's
    /// underlying type, which the addition requires.
    /// </summary>
    private void SetNumber(StyleProperty first, float? value, int count = 1)
    {
        for (byte i = 0; i < count; i++)
            Set(first + i, value is { } number ? StyleValue.Of(number) : null);
    }

    private void SetColor(StyleProperty property, Color? value) =>
        Set(property, value is { } color ? StyleValue.Of(color) : null);

    private void Set(StyleProperty property, StyleValue? value)
    {
        // Writing the same value again, or clearing one that is unset, stops here and causes no
        // restyle.
        if (Get(property) == value)
            return;
        // Removing before adding keeps one entry per property. For null nothing is added back, so
        // the removal alone clears it.
        if (IndexOf(property) is >= 0 and var index)
            _values.RemoveAt(index);
        if (value is { } set)
            _values.Add((property, set));
        _owner.InvalidateStyle(StyleWork.Compute);
    }
}
