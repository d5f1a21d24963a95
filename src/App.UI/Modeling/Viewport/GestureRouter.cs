using Velk.App.Interaction;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Input;

namespace Velk.App.UI;

/// <summary>Who a gesture on the canvas belongs to. A press that lands on a card that is open belongs to nobody.</summary>
internal enum CanvasOwner : byte { Nobody, Pie, UvEditor, Paint, Modeling }

/// <summary>
/// What one owner does with the press, the moves and the end of a gesture: the user's release, or a cancel when the press
/// was lost (the focus went to another window), which chooses nothing.
/// </summary>
internal sealed record CanvasGesture(
    Action<Vector2, float> Down, Action<Vector2, float> Move, Action<Vector2> Up, Action<Vector2> Cancel);

/// <summary>What the router needs to know of the canvas, and the gestures it hands the pointer to.</summary>
internal interface IGestureHost : ICanvasState
{
    bool FocusView { get; }
    bool PaintModeOpen { get; }

    bool IsOnUi(Vector2 screenPos);

    /// <summary>A press was recorded: what another device left held has to end.</summary>
    void OnPress();

    CanvasGesture GestureOf(CanvasOwner owner);
}

/// <summary>
/// Where a press on the canvas goes: to the pie menu, the UV editor, paint mode or modeling, decided at each event from what
/// is open. It also keeps what the single pointer is doing: where it was pressed, where it is and how hard it presses.
/// </summary>
internal sealed class GestureRouter(IGestureHost host)
{
    public const float FullPressure = 1;

    private PressTravel _travel;

    public bool IsDown { get; private set; }

    /// <summary>
    /// The press was ended for the user (Escape, a second button) while still held: until it lifts it belongs to nobody,
    /// and the camera does not take it either.
    /// </summary>
    public bool IsSpent { get; private set; }

    /// <summary>What made the press: a finger unless the mouse or pen is named.</summary>
    public PointerKind Device { get; private set; } = PointerKind.Touch;

    /// <summary>Where the press lies on the screen now: a resize moves it with the window's top.</summary>
    public Vector2 DownPos => _travel.PressAt(ScreenHeight);

    public Vector2 CurrentPos { get; private set; }
    public double DownTime { get; private set; }

    /// <summary>Of the last event, 0 to 1, also when the event was ignored.</summary>
    public float Pressure { get; private set; } = FullPressure;

    public double HeldSeconds => Host.Current.Clock.Now - DownTime;

    private static float ScreenHeight => Host.Current.Screen.Height;
    public float TravelPx => Vector2.Distance(CurrentPos, DownPos);

    /// <summary>The farthest the pointer has strayed from the press, in screen pixels.</summary>
    public float FarthestPx => _travel.FarthestPx;

    /// <summary>Whom the last event went to; null when it reached no owner (focus view, UI, or no press held).</summary>
    public CanvasOwner? LastOwner { get; private set; }

    /// <summary>A press only belongs to a pie that is open; a card that is open takes nothing.</summary>
    public static CanvasOwner OwnerOfPress(bool pieOpen, bool uvEditorOpen, bool paintOpen, bool cardOpen) =>
        pieOpen ? CanvasOwner.Pie
        : uvEditorOpen ? CanvasOwner.UvEditor
        : paintOpen ? CanvasOwner.Paint
        : cardOpen ? CanvasOwner.Nobody
        : CanvasOwner.Modeling;

    /// <summary>The UV editor and paint mode track their own strokes, even over a pie that opened meanwhile.</summary>
    public static CanvasOwner OwnerOfMove(bool pieOpen, bool uvEditorOpen, bool paintOpen, bool cardOpen) =>
        uvEditorOpen ? CanvasOwner.UvEditor
        : paintOpen ? CanvasOwner.Paint
        : cardOpen ? CanvasOwner.Nobody
        : pieOpen ? CanvasOwner.Pie
        : CanvasOwner.Modeling;

    /// <summary>An open pie takes the release first, so that what was chosen runs whatever else opened.</summary>
    public static CanvasOwner OwnerOfRelease(bool pieOpen, bool uvEditorOpen, bool paintOpen, bool cardOpen) =>
        pieOpen ? CanvasOwner.Pie : OwnerOfMove(pieOpen: false, uvEditorOpen, paintOpen, cardOpen);

    /// <param name="screenPos">Screen pixels, y up.</param>
    public void Down(Vector2 screenPos, float pressure, PointerKind device = PointerKind.Touch)
    {
        Pressure = NormalizePressure(pressure);
        LastOwner = null;
        IsSpent = false;
        if (host.FocusView || host.IsOnUi(screenPos))
            return;

        host.OnPress();
        CurrentPos = screenPos;
        _travel.Begin(screenPos, ScreenHeight);
        DownTime = Host.Current.Clock.Now;
        Device = device;
        IsDown = true;
        var owner = OwnerOfPress(host.PieOpen, host.UvEditorOpen, host.PaintModeOpen, host.ParamCardIsOpen);
        LastOwner = owner;
        if (owner != CanvasOwner.Nobody)
            host.GestureOf(owner).Down(screenPos, Pressure);
    }

    public void Move(Vector2 screenPos, float pressure)
    {
        Pressure = NormalizePressure(pressure);
        LastOwner = null;
        if (host.FocusView || !IsDown)
            return;
        CurrentPos = screenPos;
        _travel.Track(screenPos, ScreenHeight);
        var owner = OwnerOfMove(host.PieOpen, host.UvEditorOpen, host.PaintModeOpen, host.ParamCardIsOpen);
        LastOwner = owner;
        if (owner != CanvasOwner.Nobody)
            host.GestureOf(owner).Move(screenPos, Pressure);
    }

    public void Up(Vector2 screenPos) => End(screenPos, lost: false);

    /// <summary>The press was lost, not let go: its owner ends it choosing nothing.</summary>
    public void Cancel(Vector2 screenPos) => End(screenPos, lost: true);

    private void End(Vector2 screenPos, bool lost)
    {
        LastOwner = null;
        IsSpent = false;
        if (host.FocusView || !IsDown)
            return;
        IsDown = false;
        CurrentPos = screenPos;
        var owner = OwnerOfRelease(host.PieOpen, host.UvEditorOpen, host.PaintModeOpen, host.ParamCardIsOpen);
        LastOwner = owner;
        if (owner == CanvasOwner.Nobody)
            return;
        var gesture = host.GestureOf(owner);
        (lost ? gesture.Cancel : gesture.Up)(screenPos);
    }

    /// <summary>Forgets the press without a release, as when a second finger turns it into a canvas gesture.</summary>
    public void Drop() => IsDown = false;

    /// <summary>
    /// Ends the press for the user: it does nothing more, and neither does its release. A second call keeps it spent.
    /// </summary>
    public void Spend() => (IsDown, IsSpent) = (false, IsSpent || IsDown);

    private static float NormalizePressure(float pressure) =>
        float.IsFinite(pressure) ? PaintMath.Unit(pressure) : FullPressure;
}
