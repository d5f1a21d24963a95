using System.Text.RegularExpressions;

namespace Velk.Platform.UI;

/// <summary>A parsed CSS file. What cannot be understood is logged with its file and line, and left out.</summary>
public sealed partial class StyleSheet
{
    private StyleSheet()
    {
    }

    internal List<StyleRule> Rules { get; } = [];

    public static StyleSheet Parse(string css, string name)
    {
        var sheet = new StyleSheet();
        ReportSyntaxFaults(Comments().Replace(css, ""), name);
        var parser = new ExCSS.StylesheetParser(
            includeUnknownRules: true, includeUnknownDeclarations: true, tolerateInvalidSelectors: true,
            tolerateInvalidValues: true, tolerateInvalidConstraints: true, preserveDuplicateProperties: true);
        foreach (var rule in parser.Parse(css).StyleRules)
            sheet.Add(rule, $"{name}:{rule.StylesheetText?.Range.Start.Line}");
        return sheet;
    }

    // The parser skips over these without a word.
    private static void ReportSyntaxFaults(string css, string name)
    {
        if (css.AsSpan().Count('{') != css.AsSpan().Count('}'))
            Log.Error($"[UI] {name}: the braces do not match");
        foreach (Match match in DeclarationsWithoutColon().Matches(css))
            Log.Error($"[UI] {name}: \"{match.Groups[1].Value}\" lacks a colon");
    }

    private void Add(ExCSS.IStyleRule rule, string origin)
    {
        var declarations = new List<Declaration>();
        foreach (var property in rule.Style)
        {
            try
            {
                declarations.Add(ReadDeclaration(property.Name, property.Value));
            }
            catch (FormatException error)
            {
                Log.Error($"[UI] {origin}: {error.Message}");
            }
        }

        try
        {
            var selectors = rule.SelectorText.Split(',').Select(Selector.Parse).ToList();
            Rules.AddRange(selectors.Select(selector => new StyleRule(selector, [.. declarations], origin)));
        }
        catch (FormatException error)
        {
            Log.Error($"[UI] {origin}: {error.Message}");
        }
    }

    private static Declaration ReadDeclaration(string name, string text)
    {
        bool deferred = name.StartsWith("--", StringComparison.Ordinal) || text.Contains("var(");
        return new Declaration(name, text, deferred ? null : CssProperties.Parse(name, text));
    }

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"[{;]\s*([^:;{}\s][^:;{}]*)(?=[;}])")]
    private static partial Regex DeclarationsWithoutColon();
}
