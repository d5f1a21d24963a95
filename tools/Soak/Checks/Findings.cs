using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.RegularExpressions;
using Velk.Core.Mesh;
using Velk.Platform;

namespace Velk.Soak;

/// <summary>Gathers what goes wrong, each kind of problem once, and prints it with the acts that came before.</summary>
internal sealed partial class Findings : IDisposable
{
    private const int ActsRemembered = 14;

    // The studio only warns of these because a full disk or a foreign file can cause them. Here nothing should.
    private static readonly string[] AlarmingWarnings = ["[ProjectIO]", "[Workspace]", "[Autosave]"];

    private readonly Action<string> _print;
    private readonly Queue<string> _recent = [];
    private readonly HashSet<string> _kinds = [];
    private readonly List<string> _problems = [];
    private readonly Lock _lock = new();

    public Findings(Action<string> print)
    {
        _print = print;
        AppDomain.CurrentDomain.FirstChanceException += OnThrown;
    }

    public IReadOnlyList<string> Problems => _problems;

    public void Note(string act)
    {
        lock (_lock)
        {
            _recent.Enqueue(act);
            if (_recent.Count > ActsRemembered)
                _recent.Dequeue();
        }
    }

    public void Hear(LogLevel level, string message)
    {
        if (level == LogLevel.Error || (level == LogLevel.Warning && AlarmingWarnings.Any(message.StartsWith)))
            Report(message);
    }

    public void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Report(e is CheckFailedException ? e.Message : e.ToString());
        }
    }

    public void Dispose() => AppDomain.CurrentDomain.FirstChanceException -= OnThrown;

    [GeneratedRegex(@"-?\d[\d.E+-]*")]
    private static partial Regex Number();

    // What the class library throws at a careless caller has the same types as the studio's own refusals.
    private static bool IsSlip(Exception e) =>
        e is NullReferenceException or IndexOutOfRangeException or KeyNotFoundException or InvalidCastException
            or ArithmeticException or OutOfMemoryException or ObjectDisposedException
        || (e.IsRefusal() && e.Source?.StartsWith(nameof(System)) == true && Ascii.IsValid(e.Message));

    // Thrown, not only uncaught: the handlers that turn refusals into toasts would hide it.
    private void OnThrown(object? sender, FirstChanceExceptionEventArgs e)
    {
        if (IsSlip(e.Exception))
            Report($"{e.Exception.GetType().Name} in {e.Exception.TargetSite}: {e.Exception.Message}\n{Environment.StackTrace}");
    }

    private void Report(string problem)
    {
        lock (_lock)
        {
            if (!_kinds.Add(Number().Replace(problem.Split('\n')[0], "#")))
                return;
            _problems.Add(problem);
            _print($"PROBLEM {problem}\n  after:\n    {string.Join("\n    ", _recent)}");
        }
    }
}
