namespace Velk.Platform.UI;

/// <summary>The inherited properties and custom properties in force under an element.</summary>
internal sealed class StyleContext(StyleValue[] values, Dictionary<string, string> variables)
{
    public ReadOnlySpan<StyleValue> Inherited => values.AsSpan(ComputedStyle.FirstInherited);

    public Dictionary<string, string> Variables { get; } = variables;

    /// <summary>The styles already computed for children in this context.</summary>
    public Dictionary<RuleSet, ComputedStyle> Styles => field ??= [];

    public bool HandsDown(StyleValue[] otherValues, Dictionary<string, string> otherVariables) =>
        Variables == otherVariables && Inherited.SequenceEqual(otherValues.AsSpan(ComputedStyle.FirstInherited));
}
