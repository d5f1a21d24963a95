namespace Velk.Platform.UI;

/// <summary>An element's style and size as of the last UI update. Sizes are NaN before its first layout.</summary>
public readonly struct ResolvedStyle
{
    private readonly Element _element;

    internal ResolvedStyle(Element element) => _element = element;

    /// <summary>The element's own value, whatever its ancestors'. An inline write shows at once.</summary>
    public Display Display => _element.InlineDisplay ?? (Display)Style.Keyword(StyleProperty.Display);

    public Visibility Visibility => (Visibility)Style.Keyword(StyleProperty.Visibility);

    public float Width => _element.Layout.Width;
    public float Height => _element.Layout.Height;

    /// <summary>NaN when there is none.</summary>
    public float MinHeight => Style.Length(StyleProperty.MinHeight).Resolve(_element.Parent?.ContentRect.Height ?? float.NaN);

    public Edges Padding => Style.Padding;
    public Edges Border => Style.Border;

    public Color Color => Style.Color(StyleProperty.Color);
    public Color BackgroundColor => Style.Color(StyleProperty.BackgroundColor);
    public float FontSize => Style.FontSize;

    private ComputedStyle Style => _element.Computed;

    /// <summary>A custom property such as "--ui-accent", or null when it is not defined as a colour here.</summary>
    public Color? CustomColor(string name)
    {
        var variables = Style.Context.Variables;
        try
        {
            return variables.TryGetValue(name, out string? text)
                ? CssValues.Color(CssValues.FillVariables(text, variables))
                : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
