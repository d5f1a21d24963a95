using System.Collections.Concurrent;

namespace Velk.Platform.Scenes;

/// <summary>Brings awaited continuations back to the frame loop.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _pending = new();
    private volatile bool _closed;

    /// <summary>Called on the posting thread after each post, so that a loop waiting for input wakes for the work.</summary>
    public Action? Posted { get; set; }

    public bool HasPending => !_pending.IsEmpty;

    public override void Post(SendOrPostCallback callback, object? state)
    {
        if (_closed)
            return;
        _pending.Enqueue((callback, state));
        Posted?.Invoke();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; what that posts in turn waits for the next frame.</summary>
    /// <returns>Whether anything ran.</returns>
    public bool RunPending()
    {
        bool ran = !_pending.IsEmpty;
        for (int left = _pending.Count; left > 0 && _pending.TryDequeue(out var work); left--)
        {
            try
            {
                work.Callback(work.State);
            }
            catch (Exception e)
            {
                Log.Error("[Host] a continuation failed", e);
            }
        }
        return ran;
    }

    public void Close()
    {
        _closed = true;
        _pending.Clear();
    }
}
