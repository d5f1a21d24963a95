/*
 * Owns the node tree and drives its components' callbacks. Registering or destroying a component
 * only sets a flag; the next Update then drops the destroyed ones and rebuilds the ordered array
 * that the callbacks loop over. Update starts new components before it updates, and LateUpdate
 * reuses the same array.
 */
namespace Velk.Platform.Scenes;

/// <summary>All nodes and components of a host.</summary>
public sealed class World
{
    private readonly Node _root;
    private readonly List<Component> _components = [];
    private Component[] _inUpdateOrder = [];
    private bool _changed;

    internal World(Host host)
    {
        Host = host;
        Routines = new RoutineRunner(host.Clock);
        _root = new Node(this, "World", null);
    }

    public Host Host { get; }

    internal RoutineRunner Routines { get; }

    public Node CreateNode(string name) => _root.CreateChild(name);

    /// <summary>The first component of a type or interface on an active node, enabled or not.</summary>
    public T? Find<T>() where T : class
    {
        // Goes by order of registration, not by UpdateOrder.
        foreach (Component component in _components)
        {
            if (component is T match && IsFindable(component))
                return match;
        }

        return null;
    }

    public List<T> FindAll<T>() where T : class => [.. _components.Where(IsFindable).OfType<T>()];

    internal void Register(Component component)
    {
        _components.Add(component);
        _changed = true;
    }

    internal void NoteDestroyed() => _changed = true;

    internal void Update()
    {
        StartNewComponents();
        InvokeOnStarted(Component.Callback.Update);
    }

    internal void LateUpdate() => InvokeOnStarted(Component.Callback.LateUpdate);

    internal void DestroyAll() => _root.Destroy();

    /// <summary>
    /// Destroyed components stay listed until the next sort, so they are filtered out here.
    /// </summary>
    private static bool IsFindable(Component component) => !component.IsDestroyed && component.Node.ActiveInHierarchy;

    // A component that another adds while starting starts in the same frame.
    private void StartNewComponents()
    {
        do
        {
            if (_changed)
                SortComponents();
            foreach (Component component in _inUpdateOrder)
            {
                if (!component.IsActive || component.HasStarted)
                    continue;
                // Set before the call, so that a Start that fails is not tried again.
                component.HasStarted = true;
                component.Invoke(Component.Callback.Start);
            }
        }
        while (_changed);
    }

    private void SortComponents()
    {
        // Cleared before sorting, so that a change made by a later Start sets it again and repeats
        // the loop.
        _changed = false;
        _components.RemoveAll(component => component.IsDestroyed);
        // OrderBy is stable: components A, B and C with orders 5, 0 and 5 run as B, A, C.
        _inUpdateOrder = [.. _components.OrderBy(component => component.UpdateOrder)];
    }

    private void InvokeOnStarted(Component.Callback callback)
    {
        foreach (Component component in _inUpdateOrder)
        {
            // Tested just before each call, since an earlier callback may have deactivated this
            // component. One added during Update has not started and waits for the next frame.
            if (component.IsActive && component.HasStarted)
                component.Invoke(callback);
        }
    }
}
