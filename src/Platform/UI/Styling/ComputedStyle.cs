/*
 * Keeps one value for each StyleProperty in a flat array and decodes from it the edges and flags
 * that layout asks for. The order of StyleProperty carries meaning: the First constants mark where
 * ranges begin, and what lies from FirstInherited on passes to children. Edges and flags are read
 * during construction, so the array must be filled before that and left alone afterwards.
 */
namespace Velk.Platform.UI;

/// <summary>The outcome of the cascade. Never changed once built, and shared by all elements that match alike.</summary>
internal sealed class ComputedStyle(StyleValue[] values, StyleContext context)
{
    /// <summary>
    /// WhiteSpace must stay the last member of StyleProperty, or the arrays come out too short.
    /// </summary>
    public const int PropertyCount = (int)StyleProperty.WhiteSpace + 1;
    public const int FirstPainted = (int)StyleProperty.BackgroundColor;
    public const int FirstInherited = (int)StyleProperty.Color;
    public const int FirstTextMetric = (int)StyleProperty.FontSize;

    private const float DefaultFontSize = 13;
    private const float DefaultLineHeight = 1.4f;

    public static ComputedStyle Initial { get; } = CreateInitial();

    public StyleValue[] Values { get; } = values;

    /// <summary>What this style hands down to children.</summary>
    public StyleContext Context { get; } = context;

    public Edges Padding { get; } = Sides(values, StyleProperty.PaddingTop);
    public Edges Border { get; } = Sides(values, StyleProperty.BorderTopWidth);
    public Edges Margin { get; } = Sides(values, StyleProperty.MarginTop);
    public Edges Inset { get; } = Sides(values, StyleProperty.PaddingTop) + Sides(values, StyleProperty.BorderTopWidth);

    public bool IsDisplayed { get; } = values[(int)StyleProperty.Display].Number == (int)Display.Flex;
    public bool IsAbsolute { get; } = values[(int)StyleProperty.Position].Number == (int)Position.Absolute;
    public bool IsRow { get; } = values[(int)StyleProperty.FlexDirection].Number == (int)FlexDirection.Row;
    public bool Clips { get; } = values[(int)StyleProperty.Overflow].Number == (int)Overflow.Hidden;

    public bool IsVisible => Keyword(StyleProperty.Visibility) == (int)Visibility.Visible;
    public bool IsBold => Keyword(StyleProperty.FontWeight) == (int)FontWeight.Bold;
    public bool WrapsText => Keyword(StyleProperty.WhiteSpace) == (int)WhiteSpace.Normal;
    public float FontSize => Number(StyleProperty.FontSize);

    /// <summary>
    /// The initial 140% of 13 is 18.2 and becomes 19. Taking off 0.01 keeps a tiny float error
    /// above a whole number from adding a unit.
    /// </summary>
    public float LineHeight => MathF.Ceiling(Length(StyleProperty.LineHeight).Resolve(FontSize) - 0.01f);

    public ref readonly StyleValue this[StyleProperty property] => ref Values[(int)property];

    public Length Length(StyleProperty property) => Values[(int)property].Length;

    public float Number(StyleProperty property) => Values[(int)property].Number;

    /// <summary>
    /// Enum members are stored as floats in Number, so the caller must cast back to the enum that
    /// belongs to the property.
    /// </summary>
    public int Keyword(StyleProperty property) => (int)Values[(int)property].Number;

    public Color Color(StyleProperty property) => Values[(int)property].Color;

    /// <summary>
    /// The slot at the upper bound is left out: FirstInherited to PropertyCount compares just the
    /// inherited values.
    /// </summary>
    public bool Differs(ComputedStyle other, int from, int to) =>
        !Values.AsSpan(from..to).SequenceEqual(other.Values.AsSpan(from..to));

    /// <summary>
    /// Needs the four sides as neighbours in StyleProperty, beginning with the top one; the fourth
    /// goes into Edges first. Number is taken as it stands, with no parent size to resolve against.
    /// </summary>
    private static Edges Sides(StyleValue[] values, StyleProperty top) =>
        new(values[(int)top + 3].Number, values[(int)top].Number, values[(int)top + 1].Number, values[(int)top + 2].Number);

    private static ComputedStyle CreateInitial()
    {
        // Slots not set below keep the default StyleValue.
        var values = new StyleValue[PropertyCount];
        values.AsSpan((int)StyleProperty.MarginTop, 4).Fill(StyleValue.Of(0));
        values[(int)StyleProperty.Opacity] = StyleValue.Of(1);
        values[(int)StyleProperty.Scale] = StyleValue.Of(1);
        values[(int)StyleProperty.Color] = StyleValue.Of(new Color(0, 0, 0, 1));
        values[(int)StyleProperty.FontSize] = StyleValue.Of(DefaultFontSize);
        // UI.Length names the type, as Length alone would mean the method of this class.
        values[(int)StyleProperty.LineHeight] = new StyleValue(UI.Length.Percent(DefaultLineHeight * 100));
        return new ComputedStyle(values, new StyleContext(values, []));
    }
}
