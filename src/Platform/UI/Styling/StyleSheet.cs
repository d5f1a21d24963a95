using System.Text.RegularExpressions;

namespace Velk.Platform.UI;

/// <summary>A parsed CSS file. What cannot be understood is logged with its file and line, and left out.</summary>
public sealed partial class StyleSheet
{
    private StyleSheet()
    {
    }

    internal List<StyleRule> Rules { get; } = [];

    // What could not be understood, each with its file and line, until it is logged.
    private readonly List<string> _faults = [];

    /// <summary>Parses a sheet and logs what cannot be understood.</summary>
    public static StyleSheet Parse(string css, string name)
    {
        var sheet = Read(css, name);
        sheet.ReportFaults();
        return sheet;
    }

    /// <summary>Parses a sheet on any thread, keeping what cannot be understood for <see cref="ReportFaults"/>.</summary>
    internal static StyleSheet Read(string css, string name)
    {
        var sheet = new StyleSheet();
        sheet.NoteSyntaxFaults(Comments().Replace(css, ""), name);
        var parser = new ExCSS.StylesheetParser(
            includeUnknownRules: true, includeUnknownDeclarations: true, tolerateInvalidSelectors: true,
            tolerateInvalidValues: true, tolerateInvalidConstraints: true, preserveDuplicateProperties: true);
        foreach (var rule in parser.Parse(css).StyleRules)
            sheet.Add(rule, $"{name}:{rule.StylesheetText?.Range.Start.Line}");
        return sheet;
    }

    /// <summary>Logs, once, what could not be understood.</summary>
    internal void ReportFaults()
    {
        foreach (string fault in _faults)
            Log.Error(fault);
        _faults.Clear();
    }

    // The parser skips over these without a word.
    private void NoteSyntaxFaults(string css, string name)
    {
        if (css.AsSpan().Count('{') != css.AsSpan().Count('}'))
            _faults.Add($"[UI] {name}: the braces do not match");
        foreach (Match match in DeclarationsWithoutColon().Matches(css))
            _faults.Add($"[UI] {name}: \"{match.Groups[1].Value}\" lacks a colon");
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
                _faults.Add($"[UI] {origin}: {error.Message}");
            }
        }

        try
        {
            var selectors = rule.SelectorText.Split(',').Select(Selector.Parse).ToList();
            Rules.AddRange(selectors.Select(selector => new StyleRule(selector, [.. declarations], origin)));
        }
        catch (FormatException error)
        {
            _faults.Add($"[UI] {origin}: {error.Message}");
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
