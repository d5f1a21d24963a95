using System.Collections;

namespace Velk.Platform.Scenes;

/// <summary>
/// Work spread over frames. Its body yields null (the next frame), a <see cref="Wait"/>, a <see cref="Task"/> or another
/// routine (until it has ended, and at least one frame), or an <see cref="IEnumerator"/>, which runs nested and at once.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _bodies = new();
    private object? _awaited;
    private int _lastFrame = -1;
    private bool _stepping;
    private Task? _wakeOnCompletion;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _bodies.Push(body);
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>What the routine threw, if that is how it ended. It has been logged.</summary>
    public Exception? Failure { get; private set; }

    internal Component Owner { get; }

    /// <summary>Ends the routine and runs its finally blocks, innermost first.</summary>
    public void Stop()
    {
        IsRunning = false;
        while (!_stepping && _bodies.TryPop(out IEnumerator? body))
        {
            if (body is IDisposable cleanUp)
                Host.RaiseGuarded(cleanUp.Dispose, "a routine's clean-up");
        }
    }

    /// <returns>Whether the routine's wait was over, so that it ran on.</returns>
    internal bool Step(int frame)
    {
        if (!IsRunning || frame == _lastFrame)
            return false;
        _lastFrame = frame;
        _stepping = true;
        bool ran = false;
        try
        {
            if (IsWaitOver())
            {
                ran = true;
                RunToNextWait();
            }
        }
        catch (Exception e)
        {
            Failure = e;
            IsRunning = false;
            Log.Error($"[Host] a routine of {Owner.GetType().Name} failed", e);
        }

        _stepping = false;
        if (!IsRunning)
            Stop();
        return ran;
    }

    /// <summary>When this routine next needs a frame; a task that is still running wakes the loop as it completes.</summary>
    internal double NextDue(double now, Action wake)
    {
        if (!IsRunning)
            return double.PositiveInfinity;
        switch (_awaited)
        {
            case Wait wait:
                return Math.Max(wait.Due, now);
            case Task { IsCompleted: false } task:
                if (_wakeOnCompletion != task)
                {
                    _wakeOnCompletion = task;
                    task.ContinueWith(_ => wake(), TaskScheduler.Default);
                }
                return double.PositiveInfinity;
            case Routine:
                return double.PositiveInfinity;
            default:
                return now;
        }
    }

    private bool IsWaitOver() => _awaited switch
    {
        null => true,
        Wait wait => wait.IsOver(),
        Task task => task.IsCompleted,
        Routine other => !other.IsRunning,
        _ => throw new InvalidOperationException($"A routine cannot wait for a {_awaited.GetType().Name}."),
    };

    private void RunToNextWait()
    {
        while (IsRunning && _bodies.TryPeek(out IEnumerator? body))
        {
            if (!body.MoveNext())
            {
                (_bodies.Pop() as IDisposable)?.Dispose();
            }
            else if (body.Current is IEnumerator nested)
            {
                _bodies.Push(nested);
            }
            else
            {
                _awaited = body.Current;
                return;
            }
        }

        IsRunning = false;
    }
}
