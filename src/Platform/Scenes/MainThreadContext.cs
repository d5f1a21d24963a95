using System.Collections.Concurrent;

namespace Velk.Platform.Scenes;

/// <summary>Brings awaited continuations back to the frame loop.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _pending = new();
    private volatile bool _closed;

    public override void Post(SendOrPostCallback callback, object? state)
    {
        if (!_closed)
            _pending.Enqueue((callback, state));
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; what that posts in turn waits for the next frame.</summary>
    public void RunPending()
    {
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
    }

    public void Close()
    {
        _closed = true;
        _pending.Clear();
    }
}
