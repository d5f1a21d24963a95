namespace Velk.Platform.UI;

public partial class Element
{
    internal LayoutCache LayoutCache;

    private Action<Rect>? _geometryChanged;

    /// <summary><see cref="Layout"/> changed; the argument is the rectangle before.</summary>
    public event Action<Rect>? GeometryChanged
    {
        add => Handlers.Add(ref _geometryChanged, value);
        remove => _geometryChanged -= value;
    }

    /// <summary>The border box within the parent's: NaN before the first layout, zero while not displayed.</summary>
    public Rect Layout { get; private set; } = new(float.NaN, float.NaN, float.NaN, float.NaN);

    /// <summary>The box inside border and padding, in the element's own coordinates.</summary>
    public Rect ContentRect
    {
        get
        {
            var inset = Computed.Inset;
            var size = Vector2.Max(Layout.Size - new Vector2(inset.Horizontal, inset.Vertical), Vector2.Zero);
            return new Rect(new Vector2(inset.Left, inset.Top), size);
        }
    }

    /// <summary>The border box in panel units, after scrolling, translate and scale.</summary>
    public Rect WorldBounds => WorldPlacement.Apply(new Rect(Vector2.Zero, Layout.Size));

    /// <summary>Lets the pointer through to what lies beneath. Children are not affected.</summary>
    public bool IgnoresPicking { get; set; }

    internal bool NeedsLayout { get; set; } = true;
    internal bool IsCollapsed { get; set; }

    /// <summary>Whether the element holds something that clips or scrolls, and so can be shorter than its content.</summary>
    internal bool YieldsHeight { get; set; }

    internal bool WatchesGeometry => _geometryChanged is not null;

    internal Vector2 ScrollShift
    {
        get;
        set
        {
            field = value;
            InvalidatePaint();
        }
    }

    private Placement WorldPlacement => PlaceIn(Parent?.WorldPlacement ?? Placement.Identity);

    public Vector2 WorldToLocal(Vector2 point) => WorldPlacement.Invert(point);

    public Rect WorldToLocal(Rect rect) => new(WorldToLocal(rect.Position), rect.Size / WorldPlacement.Scale);

    public Vector2 LocalToWorld(Vector2 point) => WorldPlacement.Apply(point);

    /// <summary>The size that the element's own text or picture needs, given the most width it can have.</summary>
    internal virtual Vector2 MeasureContent(float maxWidth) => default;

    internal void InvalidateLayout()
    {
        for (var element = this; element is not null; element = element.Parent)
        {
            element.LayoutCache.Clear();
            if (element.NeedsLayout)
                return;
            element.NeedsLayout = true;
        }
    }

    internal void SetLayout(Rect box)
    {
        if (box.Size != Layout.Size)
            Repaint();
        else
            InvalidatePaint();
        Layout = box;
    }

    internal void RaiseGeometryChanged(Rect before) => Handlers.Raise(_geometryChanged, before);

    internal Placement PlaceIn(Placement parent)
    {
        var (x, y) = (Computed.Length(StyleProperty.TranslateX), Computed.Length(StyleProperty.TranslateY));
        var translate = new Vector2(x.IsAuto ? 0 : x.Resolve(Layout.Width), y.IsAuto ? 0 : y.Resolve(Layout.Height));
        var corner = Layout.Position + Vector2.Round(translate + ScrollShift) + Layout.Size * (1 - Paint.Scale) / 2;
        return new Placement(parent.Apply(corner), parent.Scale * Paint.Scale);
    }

    internal Element? Pick(Vector2 point, Placement parent)
    {
        if (!Displayed || IsCollapsed)
            return null;
        var placement = PlaceIn(parent);
        bool isInside = placement.Apply(new Rect(Vector2.Zero, Layout.Size)).Contains(point);
        if (!isInside && Computed.Clips)
            return null;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (_children[i].Pick(point, placement) is { } hit)
                return hit;
        }
        return isInside && !IgnoresPicking && Computed.IsVisible ? this : null;
    }
}
