using System.Collections;
using System.Diagnostics;

namespace Velk.Platform.Scenes;

/// <summary>
/// Behaviour on a <see cref="Scenes.Node"/>. It is created and enabled when added, starts before its first update, and is
/// disabled before it is destroyed. An exception in a callback is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;
    private bool _created;

    internal enum Callback
    {
        Create,
        Enable,
        Start,
        Update,
        LateUpdate,
        Disable,
        Destroy,
    }

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not on a node.");
    public World World => Node.World;
    public Host Host => World.Host;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            RefreshActive();
        }
    }

    /// <summary>Enabled, on an active node and not destroyed.</summary>
    public bool IsActive { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Lower numbers run first within a phase; equal ones in the order they were added.</summary>
    protected internal virtual int UpdateOrder => 0;

    internal bool HasStarted { get; set; }

    /// <summary>Runs <paramref name="body"/> to its first wait at once. It is stopped when the component is destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopAllRoutines() => World.Routines.StopAllOf(this);

    public void Destroy()
    {
        if (IsDestroyed || _node is null)
            return;
        IsDestroyed = true;
        RefreshActive();
        StopAllRoutines();
        Invoke(Callback.Destroy);
        _node.Remove(this);
    }

    internal void Attach(Node node)
    {
        if (_node is not null)
            throw new InvalidOperationException($"{GetType().Name} is already on a node.");
        _node = node;
        World.Register(this);
        Invoke(Callback.Create);
        _created = true;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool active = _created && _enabled && !IsDestroyed && Node.ActiveInHierarchy;
        if (active == IsActive)
            return;
        IsActive = active;
        Invoke(active ? Callback.Enable : Callback.Disable);
    }

    internal void Invoke(Callback callback)
    {
        long started = StartTrace.IsEnabled ? Stopwatch.GetTimestamp() : 0;
        try
        {
            switch (callback)
            {
                case Callback.Create: OnCreate(); break;
                case Callback.Enable: OnEnable(); break;
                case Callback.Start: OnStart(); break;
                case Callback.Update: OnUpdate(); break;
                case Callback.LateUpdate: OnLateUpdate(); break;
                case Callback.Disable: OnDisable(); break;
                case Callback.Destroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"[Host] {GetType().Name}.On{callback} failed", e);
        }
        if (StartTrace.IsEnabled)
            StartTrace.Took($"{GetType().Name}.On{callback}", started);
    }

    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnStart() { }

    protected virtual void OnUpdate() { }

    /// <summary>Runs after all updates and routines: the place to queue overlay draws.</summary>
    protected virtual void OnLateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }
}
