using System.Collections;

namespace Velk.Platform.Scenes;

internal sealed class RoutineRunner(Clock clock)
{
    private readonly List<Routine> _routines = [];

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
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

    public void Run()
    {
        for (int i = 0; i < _routines.Count; i++)
            _routines[i].Step(clock.Frame);
        _routines.RemoveAll(static routine => !routine.IsRunning);
    }
}
