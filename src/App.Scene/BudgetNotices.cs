namespace Velk.App.Scene;

/// <summary>
/// What a budget left out without refusing an edit (faces not drawn, a texture not shown), queued for the workspace to tell
/// the user once. The same notice for the same subject is not told again until it changes or has been cleared, or until
/// another project opens. Things left out for one reason are told in one sentence that names them.
/// </summary>
public sealed class BudgetNotices
{
    // A sentence names this many; the rest are counted.
    private const int NamesTold = 5;

    private readonly Dictionary<(Guid Subject, string Topic), string> _told = [];
    private readonly Queue<string> _pending = new();
    private readonly HashSet<(string Reason, string Name)> _toldNotShown = [];

    // In the order first reported, which a dictionary without removals keeps.
    private readonly Dictionary<(string Reason, string? Advice), List<string>> _notShown = [];

    /// <param name="subject">The object the notice is about.</param>
    /// <param name="topic">Which budget spoke, so that one object can carry several notices.</param>
    /// <param name="message">The text for the user, with the count and what to do; null when nothing is left out now.</param>
    public void Report(Guid subject, string topic, string? message)
    {
        var key = (subject, topic);
        if (message is null)
        {
            _told.Remove(key);
            return;
        }
        if (_told.TryGetValue(key, out string? told) && told == message)
            return;
        _told[key] = message;
        _pending.Enqueue(message);
    }

    /// <summary>Tells that <paramref name="name"/> is not shown, for <paramref name="reason"/>.</summary>
    /// <param name="advice">What the user can do about it, said once after the names.</param>
    public void ReportNotShown(string name, string reason, string? advice = null)
    {
        if (!_toldNotShown.Add((reason, name)))
            return;
        if (!_notShown.TryGetValue((reason, advice), out List<string>? names))
            _notShown[(reason, advice)] = names = [];
        names.Add(name);
    }

    /// <summary>Everything told so far may be told again: the project it was about is gone.</summary>
    public void ForgetTold()
    {
        _told.Clear();
        _toldNotShown.Clear();
    }

    public bool TryTake(out string message)
    {
        if (_pending.TryDequeue(out message!))
            return true;
        if (_notShown.Count == 0)
            return false;
        var ((reason, advice), names) = _notShown.First();
        _notShown.Remove((reason, advice));
        message = $"{reason}，{Listing(names)}未显示{(advice is null ? "" : "；" + advice)}";
        return true;
    }

    private static string Listing(List<string> names) => names.Count <= NamesTold
        ? string.Join('、', names) + " "
        : $"{string.Join('、', names.Take(NamesTold))} 等 {names.Count} 张贴图";
}
