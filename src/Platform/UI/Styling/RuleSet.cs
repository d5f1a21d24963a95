namespace Velk.Platform.UI;

/// <summary>A list of matched rules, weakest first. Equal lists are the same object, so it serves as a cache key.</summary>
internal sealed class RuleSet(StyleRule[] rules)
{
    private readonly Dictionary<StyleRule, RuleSet> _longer = [];

    public StyleRule[] Rules { get; } = rules;

    public RuleSet With(StyleRule rule)
    {
        if (!_longer.TryGetValue(rule, out var longer))
            _longer[rule] = longer = new RuleSet([.. Rules, rule]);
        return longer;
    }
}
