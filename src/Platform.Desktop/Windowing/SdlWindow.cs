using SDL;
using static SDL.SDL3;

namespace Velk.Platform.Desktop;

/// <summary>There is no display, or no OpenGL 3.3. The message is one line for the user.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>SDL with one window and its OpenGL 3.3 context, which is current on the thread that made it.</summary>
public sealed unsafe class SdlWindow : IDisposable
{
    private const uint GlColorBufferBit = 0x4000;

    private SDL_GLContextState* _context;

    private SdlWindow(string title, bool offscreen)
    {
        HashSet<string> loaded = DriverLibraries.Mapped();
        SetHints(title, offscreen);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO) || (!offscreen && SDL_GetCurrentVideoDriver() is "offscreen" or "dummy"))
            throw Fail("no display was found");

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, (int)SDL_GLContextFlag.SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        Handle = SDL_CreateWindow(title, Screen.DefaultWidth, Screen.DefaultHeight, SDL_WindowFlags.SDL_WINDOW_OPENGL
            | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY
            | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (Handle == null || (_context = SDL_GL_CreateContext(Handle)) == null)
            throw Fail("OpenGL 3.3 is not available");
        DriverLibraries.HoldAllBut(loaded);
    }

    internal SDL_Window* Handle { get; private set; }

    internal bool IsMinimized => SDL_GetWindowFlags(Handle).HasFlag(SDL_WindowFlags.SDL_WINDOW_MINIMIZED);

    /// <summary>
    /// The system's window units for each logical pixel: above 1 where it scales neither windows nor positions itself.
    /// </summary>
    internal float UnitsPerPixel =>
        SDL_GetWindowDisplayScale(Handle) / SDL_GetWindowPixelDensity(Handle) is > 0f and var units ? units : 1f;

    /// <exception cref="WindowUnavailableException"/>
    public static SdlWindow Open(string title)
    {
        var window = new SdlWindow(title, offscreen: false);
        X11ClickEcho.Suppress();
        window.FitToDisplay();
        SDL_ShowWindow(window.Handle);
        SDL_GL_SetSwapInterval(1);
        return window;
    }

    /// <summary>A real context whose window is never shown and needs no display.</summary>
    /// <exception cref="WindowUnavailableException"/>
    public static SdlWindow OpenOffscreen() => new("Offscreen", offscreen: true);

    public static nint GetGlProcAddress(string name) => SDL_GL_GetProcAddress(name);

    /// <summary>
    /// Fills the window with one colour and shows it, so that it does not stand empty, or show what lay under it, while the
    /// program starts. Needs nothing of a host.
    /// </summary>
    public void ShowBlank(Color color)
    {
        var clearColor = (delegate* unmanaged<float, float, float, float, void>)SDL_GL_GetProcAddress("glClearColor");
        var clear = (delegate* unmanaged<uint, void>)SDL_GL_GetProcAddress("glClear");
        if (clearColor == null || clear == null) return;
        clearColor(color.R, color.G, color.B, 1);
        clear(GlColorBufferBit);
        SDL_GL_SwapWindow(Handle);
    }

    public void Dispose()
    {
        if (_context != null) SDL_GL_DestroyContext(_context);
        if (Handle != null) SDL_DestroyWindow(Handle);
        _context = null;
        Handle = null;
        SDL_Quit();
    }

    internal void Present() => SDL_GL_SwapWindow(Handle);

    internal void ReportSizeTo(Screen screen)
    {
        int width, height;
        if (SDL_GetWindowSizeInPixels(Handle, &width, &height)) screen.Resize(width, height, SDL_GetWindowDisplayScale(Handle));
    }

    private static void SetHints(string title, bool offscreen)
    {
        // Elsewhere SDL's offscreen driver has no OpenGL, and a hidden window does the job.
        if (offscreen && OperatingSystem.IsLinux())
            SDL_SetHintWithPriority(SDL_HINT_VIDEO_DRIVER, "offscreen", SDL_HintPriority.SDL_HINT_OVERRIDE);

        // Probing for a Wayland server that is not there prints an error of its own.
        else if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");

        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_APP_NAME, title);
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        SDL_SetHint(SDL_HINT_VIDEO_X11_NET_WM_BYPASS_COMPOSITOR, "0");
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");

        // One contact gives one gesture.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        SDL_SetHint(SDL_HINT_PEN_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_PEN_TOUCH_EVENTS, "0");
    }

    private void FitToDisplay()
    {
        float units = UnitsPerPixel;
        int width = (int)(Screen.DefaultWidth * units), height = (int)(Screen.DefaultHeight * units);
        SDL_Rect usable;
        if (SDL_GetDisplayUsableBounds(SDL_GetDisplayForWindow(Handle), &usable))
            (width, height) = (Math.Min(width, usable.w), Math.Min(height, usable.h));
        SDL_SetWindowMinimumSize(Handle, (int)(Screen.MinWidth * units), (int)(Screen.MinHeight * units));
        SDL_SetWindowSize(Handle, width, height);
        SDL_SetWindowPosition(Handle, (int)SDL_WINDOWPOS_CENTERED, (int)SDL_WINDOWPOS_CENTERED);
    }

    private WindowUnavailableException Fail(string reason)
    {
        string detail = SDL_GetError() is { Length: > 0 } error ? $" ({error.ReplaceLineEndings(" ")})" : "";
        Dispose();
        return new WindowUnavailableException(reason + detail);
    }
}
