namespace Velk.Platform.UI;

internal sealed class StyleRule(Selector selector, Declaration[] declarations, string origin)
{
    public Selector Selector { get; } = selector;

    public Declaration[] Declarations { get; } = declarations;

    /// <summary>File and line, for the log.</summary>
    public string Origin { get; } = origin;

    /// <summary>Higher wins: layer, then specificity, then order.</summary>
    public long Rank { get; set; }
}

/// <summary>
/// <paramref name="Values"/> is null for a custom property and for a value that waits for its var() to be filled in.
/// </summary>
internal sealed record Declaration(string Name, string Text, (StyleProperty Property, StyleValue Value)[]? Values)
{
    public bool IsVariable { get; } = Name.StartsWith("--", StringComparison.Ordinal);
}
