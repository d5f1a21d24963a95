using System.Collections;
using Velk.Platform.Scenes;

namespace Velk.App.EditorTools;

/// <summary>
/// A script that drives the running studio through its own operations and reports once at the end. A failed step never stops
/// it; an exception does, and then there is no summary. Nothing in the studio adds one: tools/Smoke does.
/// </summary>
public abstract class SmokeScenario(string title, ReportStyle style) : Component
{
    private readonly SmokeReport _report = new(title, style);
    private Routine? _routine;

    public bool Done { get; private set; }

    /// <summary>The whole report, once <see cref="Done"/>.</summary>
    public string ResultText { get; private set; } = "";

    /// <summary>Done, or stopped by an exception.</summary>
    public bool HasEnded => _routine is { IsRunning: false };

    /// <summary>What to wait for before the first step.</summary>
    protected virtual Wait LeadIn => Wait.Frames(2);

    protected abstract IEnumerator Run();

    /// <inheritdoc cref="SmokeReport.Step"/>
    protected bool Step(bool ok, string label) => _report.Step(ok, label);

    protected bool Step(Verdict verdict) => Step(verdict.Ok, verdict.Label);

    /// <summary>A step that passes when the text holds all the words; its label shows the text.</summary>
    protected void StepShows(string? text, string label, params string[] words) =>
        Step(text is not null && words.All(text.Contains), $"{label}（实际={text}）");

    /// <inheritdoc cref="SmokeReport.Note"/>
    protected void Note(string line) => _report.Note(line);

    protected override void OnStart() => _routine = StartRoutine(RunAndReport());

    private IEnumerator RunAndReport()
    {
        yield return LeadIn;
        yield return Run();
        ResultText = _report.Finish();
        Done = true;
    }
}
