namespace Velk.Platform.UI;

public partial class Element
{
    private Action<Painter>? _draw;

    /// <summary>
    /// Draws over the element's background and under its children, in its own coordinates. The drawing is kept until the
    /// element's size or style changes or <see cref="Repaint"/> is called.
    /// </summary>
    public event Action<Painter>? Draw
    {
        add
        {
            Handlers.Add(ref _draw, value);
            Repaint();
        }
        remove
        {
            _draw -= value;
            Repaint();
        }
    }

    internal PaintState Paint { get; } = new();

    internal Action<Painter>? DrawHandlers => _draw;

    /// <summary>Asks for the element's drawing, and its copy of a CPU image, to be made again.</summary>
    public void Repaint()
    {
        Paint.IsStale = true;
        InvalidatePaint();
    }

    internal void InvalidatePaint()
    {
        for (var element = this; element is not null; element = element.Parent)
        {
            if (element.Paint.NeedsVisit && element != this)
                return;
            element.Paint.NeedsVisit = true;
        }
    }
}
