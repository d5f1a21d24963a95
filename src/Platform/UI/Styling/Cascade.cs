/*
 * Finds the rules that apply to an element and turns them into a ComputedStyle. Add ranks and
 * indexes rules, Match gathers an element's rules in rank order as a RuleSet, and Compute lays
 * their declarations over initial and inherited values. Styles are cached in the parent's
 * StyleContext by RuleSet, so a parent must be computed before its children. Match reuses _matched
 * as scratch space and clears it on entry.
 */
using System.Runtime.InteropServices;

namespace Velk.Platform.UI;

/// <summary>Matches a panel's rules against its elements and computes their styles.</summary>
internal sealed class Cascade
{
    internal const int MaxCachedStyles = 4000;

    private const int SpecificityShift = 24;
    private const long AuthorLayer = 1L << 56;

    private readonly Dictionary<string, List<StyleRule>> _byName = [];
    private readonly Dictionary<string, List<StyleRule>> _byClass = [];
    private readonly Dictionary<string, List<StyleRule>> _byType = [];
    private readonly HashSet<string> _ancestorClasses = [];
    private readonly HashSet<Declaration> _reported = [];
    private readonly List<StyleRule> _matched = [];
    private readonly RuleSet _noRules = new([]);
    private int _ruleCount;
    private int _cachedStyles;

    public StyleContext RootContext { get; } = new(ComputedStyle.Initial.Values, []);

    /// <summary>A base sheet loses to every other sheet, whatever its specificity.</summary>
    public void Add(StyleSheet sheet, bool isBase)
    {
        foreach (var rule in sheet.Rules)
        {
            var selector = rule.Selector;
            // The count fills the low 24 bits, specificity the bits above them and the author
            // layer bit 56, so order of adding decides only between rules of equal layer and
            // specificity.
            rule.Rank = (isBase ? 0 : AuthorLayer) + ((long)selector.Specificity << SpecificityShift) + _ruleCount++;
            // A rule goes into one index only, so Match does not meet it again under another kind
            // of key. The key just narrows the search; Collect still tests the whole selector.
            var (index, key) = selector.Name is not null ? (_byName, selector.Name)
                : selector.Classes.Count > 0 ? (_byClass, selector.Classes[^1])
                : (_byType, selector.Type ?? nameof(Element));
            (CollectionsMarshal.GetValueRefOrAddDefault(index, key, out _) ??= []).Add(rule);

            // Negated classes count too, since adding such a class to an ancestor can end a match
            // below it.
            for (var above = selector.Ancestor; above is not null; above = above.Ancestor)
                _ancestorClasses.UnionWith(above.Classes.Concat(above.Negations.SelectMany(negation => negation.Classes)));
        }
    }

    public bool AffectsDescendants(string className) => _ancestorClasses.Contains(className);

    /// <summary>Each combination of theme, layout and state adds styles, so the cache starts over when full.</summary>
    /// <returns>Whether it did; the old styles go once the tree has computed new ones.</returns>
    public bool ForgetStylesIfFull()
    {
        if (_cachedStyles <= MaxCachedStyles)
            return false;
        // Deeper contexts are reached through the cached styles, so clearing the root's cache is
        // enough once elements take new styles.
        RootContext.Styles.Clear();
        _cachedStyles = 0;
        return true;
    }

    public RuleSet Match(Element element)
    {
        _matched.Clear();
        Collect(_byName, element.Name, element);
        foreach (string name in element.ClassSpan)
            Collect(_byClass, name, element);
        foreach (string name in element.TypeNames)
            Collect(_byType, name, element);

        // Sort is not stable, but the count inside each rank keeps the order of different rules
        // fixed.
        _matched.Sort(static (a, b) => a.Rank.CompareTo(b.Rank));
        var rules = _noRules;
        foreach (var rule in _matched)
            rules = rules.With(rule);
        return rules;
    }

    public ComputedStyle Compute(RuleSet rules, StyleContext parent)
    {
        if (parent.Styles.TryGetValue(rules, out var style))
            return style;

        // Inherited properties fill the end of the array, from FirstInherited on, so these two
        // slices make a full set.
        StyleValue[] values = [.. ComputedStyle.Initial.Values.AsSpan(0, ComputedStyle.FirstInherited), .. parent.Inherited];
        // Variables of all the rules come first, because a declaration may use one that a
        // higher-ranked rule defines.
        var variables = DefineVariables(rules, parent.Variables);
        foreach (var rule in rules.Rules)
        {
            foreach (var declaration in rule.Declarations.Where(declaration => !declaration.IsVariable))
            {
                foreach (var (property, value) in declaration.Values ?? FillIn(declaration, rule, variables))
                    values[(int)property] = value;
            }
        }
        // When nothing handed down changes, children use the parent's context and so share its
        // cached styles.
        var context = parent.HandsDown(values, variables) ? parent : new StyleContext(values, variables);
        _cachedStyles++;
        return parent.Styles[rules] = new ComputedStyle(values, context);
    }

    private void Collect(Dictionary<string, List<StyleRule>> index, string key, Element element)
    {
        if (!index.TryGetValue(key, out var rules))
            return;
        foreach (var rule in rules)
        {
            if (rule.Selector.Matches(element))
                _matched.Add(rule);
        }
    }

    private static Dictionary<string, string> DefineVariables(RuleSet rules, Dictionary<string, string> inherited)
    {
        // The inherited dictionary belongs to other styles as well, so it is copied before the
        // first own variable goes in, and returned as it is when there is none.
        Dictionary<string, string>? variables = null;
        foreach (var declaration in rules.Rules.SelectMany(rule => rule.Declarations).Where(each => each.IsVariable))
            (variables ??= new Dictionary<string, string>(inherited))[declaration.Name] = declaration.Text;
        return variables ?? inherited;
    }

    private (StyleProperty, StyleValue)[] FillIn(Declaration declaration, StyleRule rule, Dictionary<string, string> variables)
    {
        try
        {
            return CssProperties.Parse(declaration.Name, CssValues.FillVariables(declaration.Text, variables));
        }
        catch (FormatException error)
        {
            if (_reported.Add(declaration))
                Log.Error($"[UI] {rule.Origin}: {error.Message}");
            // With no values to apply, the property keeps what a lower-ranked rule, the parent or
            // the initial style gave it.
            return [];
        }
    }
}
