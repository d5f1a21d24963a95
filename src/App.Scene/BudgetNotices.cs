namespace Velk.App.Scene;

/// <summary>
/// What a budget left out without refusing an edit (faces not drawn, a texture not shown), queued for the workspace to tell
/// the user once. The same notice for the same subject is not told again until it changes or has been cleared.
/// </summary>
public sealed class BudgetNotices
{
    private readonly Dictionary<(Guid Subject, string Topic), string> _told = [];
    private readonly Queue<string> _pending = new();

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

    public bool TryTake(out string message) => _pending.TryDequeue(out message!);
}
