/*
 * Plays mouse, pen, touch and wheel input on the canvas. A gesture takes its points from Target,
 * Gizmo or Anywhere and is built from Down, Send and Finish; Send runs frames until the event is
 * delivered, so the studio reacts before the next one is chosen. Finish may leave a pointer
 * pressed on purpose. That is why _lastPoints keeps where each pointer was last, and why a press
 * has to begin with Down, which first lets go of the old one. The panel controls are tapped and
 * dragged with the same methods.
 */
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Input;

namespace Velk.Soak;

// Mouse, pen and fingers on the canvas. Points are screen pixels.
internal sealed partial class RandomUser
{
    private const int TransformCommandCount = 3;
    private const int Mouse = InputEvent.MousePointerId;
    private const int Finger = InputEvent.FirstTouchPointerId;

    /// <summary>
    /// The mouse is listed twice and so makes half of all choices.
    /// </summary>
    private static readonly int[] Devices = [Mouse, Mouse, InputEvent.PenPointerId, Finger];

    private readonly Dictionary<int, Vector2> _lastPoints = [];

    private Vector2 ScreenSize => _studio.Host.Screen.Size;

    private void Tap() => TapWith(Any(Devices), Target(), OneIn(6) ? 2 : 1, OneIn(4) ? Any([Key.Shift, Key.Control]) : null);

    private void TapWith(int device, Vector2 at, int taps, Key? modifier)
    {
        _note($"tap {taps}x at {at:0} with pointer {device} {modifier}");
        if (modifier is { } pressed)
            Input.QueueKey(pressed, down: true);
        for (int tap = 0; tap < taps; tap++)
            TapAt(device, at);
        // Without this release the modifier would stay down and change the gestures that follow.
        if (modifier is { } released)
            Input.QueueKey(released, down: false);
    }

    private void TapAt(int device, Vector2 at, int button = 0)
    {
        Down(device, at, button);
        Send(InputEventKind.PointerUp, device, at, button);
    }

    private void Drag()
    {
        var (device, from) = (Any(Devices), OneIn(2) ? Gizmo() + Offset(60) : Target());
        // A finger has no other buttons. For the rest, one drag in eight uses button 1 or 2, as
        // the upper bound of Next is excluded.
        var (button, reach) = (device != Finger && OneIn(8) ? _random.Next(1, 3) : 0, Any([10, 40, 40, 150]));
        _note($"drag from {from:0} by up to {reach} with pointer {device}, button {button}");
        Stroke(device, from, button, reach);
    }

    private void Stroke(int device, Vector2 at, int button, float reach)
    {
        Down(device, at, button);
        // One to five moves, each starting from the last point, so a stroke can go further than
        // its reach: five moves of up to 40 make up to 200 pixels along an axis.
        for (int moves = _random.Next(1, 6); moves > 0; moves--)
            Send(InputEventKind.PointerMove, device, at += Offset(reach));
        Finish(device, at, button);
    }

    private void HoldForPie(int device, Vector2 at)
    {
        _note($"long press at {at:0} with pointer {device}");
        Down(device, at);
        // Skips the clock ahead while the pointer is down, so the press counts as long without
        // waiting in real time.
        _studio.Wait(PaintModeHost.LongPressSeconds);

        var pie = Viewport.UvEditorOpen ? Viewport.UvEditor!.PieMenuForTest : Viewport.PieMenuForTest;
        // If no pie came up, this ends as a plain press and release in one place.
        if (pie.IsActive)
            at = SlideToItem(pie, device);
        Finish(device, at);
    }

    private Vector2 SlideToItem(RadialPieMenu pie, int device)
    {
        // Every pie leads with the three transform commands, which would otherwise get half of all choices.
        int first = PieActions.IsCommandSector(pie.ItemForTest(0)!.Id) && !OneIn(4) ? TransformCommandCount : 0;
        // With eight sectors and the commands passed over, the choice runs from 3 to 7.
        int sector = Any([.. Enumerable.Range(first, pie.SectorCountForTest - first)]);
        CountUse(pie.ItemForTest(sector)!.Id);
        var at = Slide(PieSectorHit.SectorCenterDeg(sector, pie.SectorCountForTest), RadialPieMenu.RIn, RadialPieMenu.ROut);
        // Resting on the item gives its sub ring time to open; the slide then goes on to a random
        // angle there, and the gesture ends at that point.
        if (OneIn(2))
            _studio.Wait(SceneViewport.PieSubRingHoverSec);
        return pie.SubRingActive ? Slide(_random.Next(360), RadialPieMenu.RIn2, RadialPieMenu.ROut2) : at;

        Vector2 Slide(float degrees, float inner, float outer)
        {
            // Halfway between the two radii, so the point is well inside the ring: 40 and 100
            // would give 70.
            var point = pie.CenterScreenForTest + PieSectorHit.DirOfDeg(degrees) * (inner + outer) / 2;
            Send(InputEventKind.PointerMove, device, point);
            return point;
        }
    }

    private void Pinch()
    {
        Vector2[] fingers = [Target(), OneIn(10) ? Target() : Anywhere()];
        _note($"pinch from {fingers[0]:0} and {fingers[1]:0}");
        // The first finger is down and has moved before the second one lands, as with a real hand.
        for (int i = 0; i < fingers.Length; i++)
        {
            Down(Finger + i, fingers[i]);
            Send(InputEventKind.PointerMove, Finger + i, fingers[i] += Offset(40));
        }
        // The fingers take turns: moves 0 and 2 belong to the first, 1 and 3 to the second.
        for (int move = 0; move < 4; move++)
            Send(InputEventKind.PointerMove, Finger + move % 2, fingers[move % 2] += Offset(40));
        Send(InputEventKind.PointerUp, Finger + 1, fingers[1]);
        // Only the first finger goes through Finish, so only it can be cancelled or left holding.
        Finish(Finger, fingers[0]);
    }

    private void Wheel()
    {
        // One turn in eight is twenty times as strong, up to 60 notches at once.
        var (at, notches) = (Anywhere(), Any([-3, -1, 1, 3]) * (OneIn(8) ? 20 : 1));
        _note($"wheel {notches} at {at:0}");
        Input.QueueWheel(at, new Vector2(0, notches));
    }

    private void Down(int device, Vector2 at, int button = 0)
    {
        // No device presses twice; the release is dropped unless an earlier gesture was left unfinished.
        Input.QueuePointer(InputEventKind.PointerUp, device, _lastPoints.GetValueOrDefault(device), button);
        // Mouse and pen travel to the point before they press; a finger cannot hover. The test
        // relies on touch ids starting at Finger and the others lying below it.
        if (device < Finger)
            Send(InputEventKind.PointerMove, device, at);
        Send(InputEventKind.PointerDown, device, at, button);
    }

    private void Finish(int device, Vector2 at, int button = 0)
    {
        // Only the main button is ever left down, and the next Down of that pointer releases it.
        if (button == 0 && OneIn(10))
            _note("  and keep holding");
        else
            Send(device >= Finger && OneIn(10) ? InputEventKind.PointerCancel : InputEventKind.PointerUp, device, at, button);
    }

    private void Send(InputEventKind kind, int device, Vector2 at, int button = 0)
    {
        // The assignment inside the call records the point, so Down knows where to release this
        // pointer later.
        Input.QueuePointer(kind, device, _lastPoints[device] = at, button, pressure: _random.NextSingle());
        _studio.Deliver();
    }

    /// <summary>
    /// The reach holds for each axis, so a reach of 40 can end almost 57 pixels away along the
    /// diagonal.
    /// </summary>
    private Vector2 Offset(float reach) => new Vector2(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1) * reach;

    private Vector2 Anywhere() => ScreenSize * new Vector2(_random.NextSingle(), _random.NextSingle());

    /// <summary>
    /// A point off the screen gives way to a random one and is not moved to the edge, where such
    /// presses would pile up.
    /// </summary>
    private Vector2 OnScreen(Vector2 point) => new Rect(Vector2.Zero, ScreenSize).Contains(point) ? point : Anywhere();

    /// <summary>Mostly a corner, an edge or a face of the current mesh, in space or on the UV canvas.</summary>
    private Vector2 Target()
    {
        if (OneIn(10) || Viewport.CurrentPoly is not { FaceCount: > 0 } poly)
            return Anywhere();
        int face = _random.Next(poly.FaceCount), corners = poly.GetLoop(face).Length;
        int first = _random.Next(corners), span = Viewport.UvEditorOpen || OneIn(4) ? _random.Next(3) : SpanForLevel();
        // Wraps round the face: in a quad, first 3 and span 2 give corner 1, and halfway between
        // them is the middle of a diagonal. With span 0 both are the same corner.
        int second = (first + span) % corners;
        if (Viewport.UvEditorOpen)
        {
            var uv = (poly.GetFaceUv(face, first) + poly.GetFaceUv(face, second)) / 2;
            return Viewport.UvEditor!.CanvasForTest.TryUvToScreen(uv, out var screen) ? OnScreen(screen) : Anywhere();
        }
        var local = (poly.Positions[poly.GetLoop(face)[first]] + poly.Positions[poly.GetLoop(face)[second]]) / 2;
        // The nudge of up to 4 pixels keeps taps from being perfectly exact, so the tolerance of
        // picking is tried as well.
        return OnScreen(Viewport.ScreenOfWorld(Viewport.ToWorldTrs(local)) + Offset(4));
    }

    /// <summary>Halfway to the corner this many further on lies a vertex, an edge or the inside of a face.</summary>
    private int SpanForLevel() => Viewport.Selection.ActiveLevel switch
    {
        SubObjectLevel.Vertex => 0,
        SubObjectLevel.Edge or SubObjectLevel.Border => 1,
        _ => 2,
    };

    private Vector2 Gizmo()
    {
        if (Viewport is { UvEditorOpen: true, UvEditor: { } editor })
        {
            // Without handles, or when the canvas cannot place them on the screen, any target on
            // the mesh will do.
            return editor.TryComputeHandles(out var pivot, out var corner)
                && editor.CanvasForTest.TryUvToScreen(Any([pivot, corner]), out var screen) ? OnScreen(screen) : Target();
        }
        bool onObject = Viewport.Selection.ActiveLevel == SubObjectLevel.Object;
        // The centroid passes through ToWorldTrs, as the corners in Target do, while the object's
        // center is in world space already.
        return OnScreen(
            Viewport.ScreenOfWorld(onObject ? Viewport.ObjectCenterWorld() : Viewport.ToWorldTrs(Viewport.SelectionCentroid())));
    }
}
