using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velk.Platform.UI;

/// <summary>A box in the UI tree. Writing a value that it already has costs nothing.</summary>
public partial class Element
{
    private readonly List<Element> _children = [];
    private Action? _detached;

    public Element() => TypeNames = ElementTypes.NamesOf(GetType());

    /// <param name="classes">Style classes, separated by blanks.</param>
    public Element(string name, string classes = "") : this() => (Name, Classes) = (name, classes);

    /// <summary>The element left its panel's tree, if only to be moved.</summary>
    public event Action? Detached { add => Handlers.Add(ref _detached, value); remove => _detached -= value; }

    public string Name
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            InvalidateStyle(StyleWork.MatchSubtree);
        }
    } = "";

    public string Tooltip { get; set; } = "";
    public object? UserData { get; set; }
    public UiPanel? Panel { get; private set; }

    /// <summary>For a child of a scroll view or foldout this is that widget's <see cref="Content"/>.</summary>
    public Element? Parent { get; private set; }

    /// <summary>Where added children go: the element itself, except in a scroll view or foldout.</summary>
    public virtual Element Content => this;

    public IReadOnlyList<Element> Children => Content._children;

    internal ReadOnlySpan<Element> OwnChildren => CollectionsMarshal.AsSpan(_children);

    /// <summary>Appends a child, taking it from wherever it was, and returns it.</summary>
    [OverloadResolutionPriority(1)]
    public T Add<T>(T child) where T : Element => Insert(int.MaxValue, child);

    public void Add(params ReadOnlySpan<Element> children)
    {
        foreach (var child in children)
            Insert(int.MaxValue, child);
    }

    /// <summary>An index past the end appends.</summary>
    public T Insert<T>(int index, T child) where T : Element => Content.InsertOwn(index, child);

    public int IndexOf(Element child) => Content._children.IndexOf(child);

    public void Clear()
    {
        while (Content._children.Count > 0)
            Content._children[^1].RemoveFromParent();
    }

    public void RemoveFromParent()
    {
        // Losing the focus may run handlers that move this element, so it comes first.
        if (Parent is not null)
            Panel?.Release(this);
        if (Parent is not { } parent)
            return;
        parent.InvalidateEnds();
        parent._children.RemoveAt(parent._children.LastIndexOf(this));
        parent.InvalidateEnds();
        parent.InvalidateLayout();
        Parent = null;
        SetPanel(null);
    }

    /// <summary>Makes this the last of its siblings, which draws on top.</summary>
    public void BringToFront()
    {
        if (Parent is not { _children: var siblings } || siblings[^1] == this)
            return;
        Parent.InvalidateEnds();
        siblings.Remove(this);
        siblings.Add(this);
        Parent.InvalidateEnds();
        Parent.InvalidateLayout();
        Panel?.Damage.Add(Paint.TreeBounds);
    }

    /// <summary>True for this element and all below it.</summary>
    public bool Contains(Element? element)
    {
        while (element is not null && element != this)
            element = element.Parent;
        return element is not null;
    }

    public override string ToString() =>
        $"{TypeNames[0]}{(Name.Length > 0 ? "#" : "")}{Name}{string.Concat(_classes.Select(name => "." + name))}";

    /// <summary>Adds one of a widget's inner parts.</summary>
    internal T AddPart<T>(T part, string classes) where T : Element
    {
        part.AddClass(classes);
        return InsertOwn(int.MaxValue, part);
    }

    internal void SetPanel(UiPanel? panel)
    {
        var before = Panel;
        if (before == panel)
            return;
        Panel = panel;
        _isStyled = false;
        Paint.Forget();
        foreach (var timer in _timers ?? [])
        {
            before?.Timers.Remove(timer);
            if (panel is not null)
                timer.Enter(panel);
        }
        for (int i = 0; i < _children.Count; i++)
            _children[i].SetPanel(panel);
        if (panel is null)
            Handlers.Raise(_detached);
    }

    private T InsertOwn<T>(int index, T child) where T : Element
    {
        if (child.Contains(this))
            throw new InvalidOperationException($"{child} cannot be put inside itself.");
        child.RemoveFromParent();
        InvalidateEnds();
        _children.Insert(Math.Min(index, _children.Count), child);
        child.Parent = this;
        child.InvalidateStyle(StyleWork.MatchSubtree);
        child.InvalidatePaint();
        InvalidateLayout();
        child.SetPanel(Panel);
        return child;
    }

    /// <summary>For :first-child and :last-child.</summary>
    private void InvalidateEnds()
    {
        if (_children.Count == 0)
            return;
        _children[0].InvalidateStates();
        _children[^1].InvalidateStates();
    }
}
