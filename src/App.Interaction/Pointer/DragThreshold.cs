using Velk.Platform.Input;

namespace Velk.App.Interaction;

/// <summary>How far a press has to travel before it drags; a press released short of it was a tap.</summary>
public static class DragThreshold
{
    /// <summary>A finger's tap radius: a fingertip lands wide and rolls as it lifts.</summary>
    public const float TouchPx = 24;

    /// <summary>
    /// A mouse or pen drags after a few pixels, as desktops have it. The window layer has no query for the desktop's own
    /// setting, so this is the usual value.
    /// </summary>
    public const float DesktopPx = 4;

    public static float For(PointerKind device) => device == PointerKind.Touch ? TouchPx : DesktopPx;
}
