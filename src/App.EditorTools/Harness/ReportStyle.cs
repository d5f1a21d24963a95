namespace Velk.App.EditorTools;

/// <summary>How a scenario words a step in its report and in the log (null for not at all), and where its summary goes.</summary>
/// <param name="SummaryLast">The summary ends the report, which a failed step makes an error; else it heads it.</param>
public sealed record ReportStyle(Func<bool, string, string>? ReportLine, Func<bool, string, string>? LogLine, bool SummaryLast)
{
    /// <summary>Ticks and crosses in the report, and a log line for each step.</summary>
    public static ReportStyle Checklist(string tag) =>
        new((ok, label) => $"  {(ok ? "✅" : "❌")} {label}", (ok, label) => $"[{tag}] {Plain(ok, label)}", SummaryLast: true);

    /// <summary>"[PASS] label" in the report, and the same behind the tag in the log.</summary>
    public static ReportStyle Tagged(string tag) =>
        new(Bracketed, (ok, label) => $"[{tag}] {Bracketed(ok, label)}", SummaryLast: false);

    /// <summary>"[tag] PASS label" in the log, and no report.</summary>
    public static ReportStyle Audit(string tag) => new(null, (ok, label) => $"[{tag}] {Plain(ok, label)}", SummaryLast: false);

    public static string Plain(bool ok, string label) => $"{Mark(ok)} {label}";

    public static string Bracketed(bool ok, string label) => $"[{Mark(ok)}] {label}";

    private static string Mark(bool ok) => ok ? "PASS" : "FAIL";
}
