/*
 * Holds the routines of a world's components and steps them by the clock's frame. Start runs a
 * body at once up to its first wait, and Run carries on from there. Ended routines stay listed
 * until Run removes them.
 */
using System.Collections;

namespace Velk.Platform.Scenes;

internal sealed class RoutineRunner(Clock clock)
{
    private readonly List<Routine> _routines = [];

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        // Stopped before its first step, so the body never runs.
        if (owner.IsDestroyed)
            routine.Stop();
        routine.Step(clock.Frame);
        return routine;
    }

    public void StopAllOf(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
                _routines[i].Stop();
        }
    }

    public double NextDue(double now, Action wake)
    {
        double due = double.PositiveInfinity;
        foreach (var routine in _routines)
            due = Math.Min(due, routine.NextDue(now, wake));
        return due;
    }

    /// <returns>Whether any routine ran on.</returns>
    public bool Run()
    {
        bool ran = false;
        // Indexed because a step may start routines and grow the list.
        for (int i = 0; i < _routines.Count; i++)
            ran |= _routines[i].Step(clock.Frame);
        _routines.RemoveAll(static routine => !routine.IsRunning);
        return ran;
    }
}
