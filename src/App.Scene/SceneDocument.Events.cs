namespace Velk.App.Scene;

// Many objects that arrive or leave together are one change to those who listen: told object by object, each listener
// would walk the whole list once for every object.
public sealed partial class SceneDocument
{
    private int _held;
    private bool _objectsChangedHeld;
    private bool _currentChangedHeld;

    /// <summary>
    /// Holds back <see cref="ObjectsChanged"/> and <see cref="CurrentChanged"/> until the hold is disposed, and then tells
    /// the change of the list once and, when the current object changed, that object once, last. <see cref="ObjectRemoved"/>
    /// is told at once, so that what an object held goes with it.
    /// </summary>
    public IDisposable HoldChangeEvents()
    {
        _held++;
        return new ChangeHold(this);
    }

    private void TellObjectsChanged(SceneObject? changed)
    {
        if (_held > 0)
            _objectsChangedHeld = true;
        else
            ObjectsChanged?.Invoke(changed);
    }

    private void TellCurrentChanged(SceneObject? current)
    {
        if (_held > 0)
            _currentChangedHeld = true;
        else
            CurrentChanged?.Invoke(current);
    }

    private void Release()
    {
        if (--_held > 0)
            return;
        (bool objects, bool current) = (_objectsChangedHeld, _currentChangedHeld);
        (_objectsChangedHeld, _currentChangedHeld) = (false, false);
        if (objects)
            ObjectsChanged?.Invoke(null);
        if (!current)
            return;
        CurrentChanged?.Invoke(Current);
        ObjectsChanged?.Invoke(Current);
    }

    private sealed class ChangeHold(SceneDocument doc) : IDisposable
    {
        private bool _released;

        public void Dispose()
        {
            if (_released)
                return;
            _released = true;
            doc.Release();
        }
    }
}
