namespace Velk.Platform.Scenes;

/// <summary>A named place in a <see cref="Scenes.World"/> that carries components and child nodes.</summary>
public sealed partial class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _active = true;

    internal Node(World world, string name, Node? parent)
    {
        World = world;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public bool IsDestroyed { get; private set; }

    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value)
                return;
            _active = value;
            RefreshActive();
        }
    }

    public bool ActiveInHierarchy => _active && (Parent?.ActiveInHierarchy ?? true);

    public Node CreateChild(string name) => new(World, name, this);

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        _components.Add(component);
        component.Attach(this);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (Component component in _components)
        {
            if (component is T match)
                return match;
        }

        return null;
    }

    /// <summary>The matching components of this node and all below it, depth first, active or not.</summary>
    public IEnumerable<T> GetInChildren<T>() where T : class =>
        _components.OfType<T>().Concat(_children.SelectMany(child => child.GetInChildren<T>()));

    /// <summary>Destroys the node with its components and children, at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;

        // Last in, first out: what was added later may still use what was there before it.
        foreach (Node child in Enumerable.Reverse(_children).ToArray())
            child.Destroy();
        foreach (Component component in Enumerable.Reverse(_components).ToArray())
            component.Destroy();
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void Remove(Component component)
    {
        _components.Remove(component);
        World.NoteDestroyed();
    }

    private void RefreshActive()
    {
        foreach (Component component in _components.ToArray())
            component.RefreshActive();
        foreach (Node child in _children.ToArray())
            child.RefreshActive();
    }
}
