using System.Collections;
using Velk.App.Interaction;
using Velk.Core.Mesh;
using Velk.Platform;

namespace Velk.App.EditorTools;

// The 3D view. Points are screen pixels, y up.
public static partial class SmokeDriver
{
    private const int LeftButtonBit = 1;

    public static void Select(SubObjectLevel level, params IReadOnlyList<long> ids)
    {
        Viewport.Selection.SetLevel(level);
        Viewport.Selection.ApplyMany(level, ids, SelectionMode.Replace);
    }

    public static void SelectNothing()
    {
        Viewport.Selection.SetLevel(SubObjectLevel.Object);
        Viewport.Selection.Clear();
    }

    /// <summary>A press and a release within this frame.</summary>
    public static void Tap(Vector2 point)
    {
        Viewport.ProcessPointerDown(point);
        Viewport.ProcessPointerUp(point);
    }

    /// <summary>Presses and moves in this frame, releases in the next and lets one more pass.</summary>
    public static IEnumerator Drag(Vector2 from, Vector2 to, Action? whileHeld = null)
    {
        Viewport.ProcessPointerDown(from);
        Viewport.ProcessPointerMove(to);
        yield return null;
        whileHeld?.Invoke();
        Viewport.ProcessPointerUp(to);
        yield return null;
    }

    /// <summary>Queues a state of the mouse, which reaches the studio as the real one does, and lets two frames pass.</summary>
    public static IEnumerator Mouse(Vector2 point, bool leftDown, Vector2 delta = default)
    {
        Host.Current.Input.QueueMouseState(point, delta, leftDown ? LeftButtonBit : 0);
        yield return Frames(2);
    }

    /// <returns>False when no value bubble is shown.</returns>
    public static bool TapBubble()
    {
        if (Root.Find("value-bubble") is not { Displayed: true } bubble)
            return false;
        Tap(ScreenCenterOf(bubble));
        return true;
    }

    public static Vector2 ScreenOf(Vector3 world) => ViewCamera.WorldToScreenPoint(world).AsVector4().AsVector2();

    /// <summary>The unit direction on screen of a world direction; up for one that points at the viewer.</summary>
    public static Vector2 DirScreen(Vector3 atWorld, Vector3 dirWorld)
    {
        Vector2 difference = ScreenOf(atWorld + dirWorld) - ScreenOf(atWorld);
        return difference.LengthSquared() > 1e-6f ? Vector2.Normalize(difference) : Vector2.UnitY;
    }
}
