using System.Text;
using System.Text.RegularExpressions;
using Velk.Platform;

namespace Velk.App.EditorTools;

/// <summary>Counts and words the steps of one scenario.</summary>
public sealed partial class SmokeReport(string title, ReportStyle style)
{
    private readonly StringBuilder _lines = new();
    private int _passed;
    private int _failed;

    /// <summary>Finds the summary line in a log entry.</summary>
    public static (string Line, int Passed, int Failed)? FindSummary(string text) =>
        SummaryPattern().Match(text) is { Success: true } match
            ? (match.Value, int.Parse(match.Groups[1].ValueSpan), int.Parse(match.Groups[2].ValueSpan))
            : null;

    /// <returns><paramref name="ok"/>, so that a step can guard what follows it.</returns>
    public bool Step(bool ok, string label)
    {
        (ok ? ref _passed : ref _failed)++;
        if (style.ReportLine is { } reportLine)
            _lines.AppendLine(reportLine(ok, label));
        if (style.LogLine is { } logLine)
            Log.Info(logLine(ok, label));
        return ok;
    }

    /// <summary>Adds a line to the report that is no step.</summary>
    public void Note(string line) => _lines.AppendLine(line);

    /// <summary>Logs the whole report with its summary, and returns it.</summary>
    public string Finish()
    {
        string summary = $"=== {title}: {_passed} PASS / {_failed} FAIL ===";
        string text = style.SummaryLast ? $"{_lines}{summary}" : _lines.Length > 0 ? $"{summary}\n{_lines}" : summary;
        if (style.SummaryLast && _failed > 0)
            Log.Error(text);
        else
            Log.Info(text);
        return text;
    }

    [GeneratedRegex(@"=== .+: (\d+) PASS / (\d+) FAIL ===")]
    private static partial Regex SummaryPattern();
}
