using SkiaSharp;

namespace Velk.Platform.UI;

/// <summary>How an element was last painted, kept to tell what a change damages. Bounds are clipped, in panel units.</summary>
internal sealed class PaintState
{
    private Vector2 _from;
    private Vector2 _to = Vector2.One;
    private double _transitionStart;
    private float _transitionSeconds;

    /// <summary>The element or something below it changed.</summary>
    public bool NeedsVisit { get; set; } = true;

    /// <summary>The element's own look changed.</summary>
    public bool IsStale { get; set; } = true;

    public bool IsShown { get; set; }
    public Placement Placement { get; set; }
    public Rect Clip { get; set; }

    /// <summary>The element's opacity times its ancestors'.</summary>
    public float Alpha { get; set; }

    public Rect OwnBounds { get; set; }
    public Rect TreeBounds { get; set; }
    public bool TreeShowsTexture { get; set; }

    public SKPicture? Picture { get; set; }
    public Sketch? Sketch { get; set; }

    /// <summary>In the element's own coordinates.</summary>
    public Rect PictureBounds { get; set; }

    public SKImage? Image { get; set; }

    // These two trail the style's values during a transition.
    public float Opacity { get; private set; } = 1;
    public float Scale { get; private set; } = 1;

    public bool IsInTransition => _transitionSeconds > 0;

    public void FollowStyle(Element element, bool animate)
    {
        var style = element.Computed;
        var goal = new Vector2(style.Number(StyleProperty.Opacity), style.Number(StyleProperty.Scale));
        if (animate && goal == _to)
            return;
        (_from, _to, _transitionStart) = (new Vector2(Opacity, Scale), goal, element.Panel!.Now);
        _transitionSeconds = animate && IsShown ? style.Number(StyleProperty.TransitionDuration) : 0;
        AdvanceTransition(_transitionStart);
    }

    public void AdvanceTransition(double now)
    {
        float left = IsInTransition ? MathF.Max(1 - (float)(now - _transitionStart) / _transitionSeconds, 0) : 0;
        var value = _to + (_from - _to) * (left * left);
        (Opacity, Scale) = (value.X, value.Y);
        if (left == 0)
            _transitionSeconds = 0;
    }

    public void DropDrawing()
    {
        Picture?.Dispose();
        Image?.Dispose();
        Sketch?.Clear();
        (Picture, Image, PictureBounds) = (null, null, default);
    }

    public void Forget()
    {
        DropDrawing();
        (NeedsVisit, IsStale, IsShown, OwnBounds, TreeBounds) = (true, true, false, default, default);
    }
}
