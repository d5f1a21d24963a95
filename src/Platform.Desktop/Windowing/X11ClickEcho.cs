using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Velk.Platform.Desktop;

/// <summary>
/// X11 reports each button twice: from the device, and from the pointer that it moves. SDL hides the second report while the
/// two arrive side by side, but a window manager that looks at presses delays the pointer's, and a short click or a tap on a
/// touchpad then counts as two. This drops the pointer's report of what the device has reported already.
/// </summary>
internal static unsafe class X11ClickEcho
{
    private const int ExtensionEvent = 35;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int FirstWheelButton = 4;
    private const int LastWheelButton = 7;

    // The server's time of the last report that came straight from a device.
    private static uint? _deviceTime;

    public static void Suppress()
    {
        _deviceTime = null;
        if (SDL_GetCurrentVideoDriver() == "x11" && Environment.Is64BitProcess)
            SDL_SetX11EventHook(&Passes, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool Passes(nint state, nint xEvent)
    {
        var envelope = (Envelope*)xEvent;
        if (*envelope is not { Type: ExtensionEvent, Kind: ButtonPress or ButtonRelease } || envelope->Report is null)
            return true;

        var report = *envelope->Report;
        if (report.Button is >= FirstWheelButton and <= LastWheelButton)
            return true;
        if (report.Device != report.Source)
            return _deviceTime is not { } seen || (int)((uint)report.Time - seen) > 0;
        _deviceTime = (uint)report.Time;
        return true;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct Envelope
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(36)] public int Kind;
        [FieldOffset(48)] public ButtonReport* Report;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct ButtonReport
    {
        [FieldOffset(40)] public ulong Time;
        [FieldOffset(48)] public int Device;
        [FieldOffset(52)] public int Source;
        [FieldOffset(56)] public int Button;
    }
}
