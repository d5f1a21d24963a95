using System.Diagnostics;
using System.Runtime.InteropServices;
using SDL;
using Velk.Platform.Input;
using static SDL.SDL3;

namespace Velk.Platform.Desktop;

/// <summary>Runs a host in a window: system events in, frames out.</summary>
public sealed unsafe class WindowLoop
{
    private readonly Host _host;
    private readonly SdlWindow _window;
    private readonly SdlInput _input;
    private readonly Dictionary<CursorShape, nint> _cursors = [];
    private float _refreshRate;
    private int? _frameRateLimit;
    private Rect? _textInputArea;
    private CursorShape _cursor;
    private bool _signalled;

    // Even with nothing due the loop looks round now and then; the cost is one idle frame.
    private const int MaxRestMilliseconds = 2000;

    // A frame longer than this is one the user notices, and goes to the log; one longer than a stall goes there as a warning.
    private const double SlowMilliseconds = 100;
    private const double StallMilliseconds = 500;

    private double _longestFrameMs;

    public WindowLoop(Host host, SdlWindow window)
    {
        (_host, _window) = (host, window);
        _input = new SdlInput(host, window);
        ReadWindow();
    }

    /// <summary>Runs until the window is closed.</summary>
    public void Run()
    {
        // Logging out, Ctrl+C and closing the terminal close the window too, so that work is stored first.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, RequestClose);
        _host.SetWakeSignal(PushWake);
        try
        {
            while (RunFrame()) { }
        }
        catch (Exception e)
        {
            Log.Error("[Host] the frame failed, and the program ends", e);
            _host.GoToBackground();
            throw;
        }
        finally
        {
            _host.SetWakeSignal(null);
            Log.Info($"[Host] longest frame: {_longestFrameMs:F0} ms");
        }
    }

    /// <returns>False once the window has been closed.</returns>
    private bool RunFrame()
    {
        long start = Stopwatch.GetTimestamp();
        SDL_Event e;
        while (SDL_PollEvent(&e)) Handle(e);
        if (_host.IsClosed) return false;

        _host.RunFrame();
        ApplyTextInput();
        ApplyCursor();
        ApplyFrameRateLimit();
        StartTrace.Mark("frame run");
        bool presented = !_window.IsMinimized && _host.Graphics.DrawWindow();
        StartTrace.Mark("frame drawn");
        if (presented) _window.Present();
        StartTrace.Mark(presented ? "frame presented" : "frame not presented");
        NoteFrameTime(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (WaitForWork(_host.RestTime(presented))) return !_host.IsClosed;

        // Vertical sync has used the interval up, unless there is none or nothing was presented.
        int rest = (int)(1000f / (_frameRateLimit ?? _refreshRate) - Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (rest > 1 && !_host.Input.HasPendingEvents) Thread.Sleep(rest - 1);
        return !_host.IsClosed;
    }

    private void NoteFrameTime(double milliseconds)
    {
        _longestFrameMs = Math.Max(_longestFrameMs, milliseconds);
        if (milliseconds > StallMilliseconds) Log.Warning($"[Host] a frame took {milliseconds:F0} ms");
        else if (milliseconds > SlowMilliseconds) Log.Info($"[Host] a frame took {milliseconds:F0} ms");
    }

    /// <summary>Sleeps until an event arrives or the host's next due time; a wait shorter than a frame is not worth it.</summary>
    /// <returns>Whether it waited.</returns>
    private bool WaitForWork(double seconds)
    {
        double frame = 1.0 / (_frameRateLimit ?? _refreshRate);
        if (!(seconds > frame)) return false;
        int milliseconds = (int)Math.Min(Math.Ceiling(seconds * 1000), MaxRestMilliseconds);
        SDL_WaitEventTimeout(null, milliseconds);
        _host.EndRest();
        return true;
    }

    // Pushed from any thread when work is posted to the main thread, to end a wait.
    private static void PushWake()
    {
        var wake = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_USER };
        SDL_PushEvent(&wake);
    }

    // A signal closes without asking, since logging out waits for no answer. A second one ends the process at once, in case
    // the loop is stuck.
    private void RequestClose(PosixSignalContext signal)
    {
        signal.Cancel = !Interlocked.Exchange(ref _signalled, true);
        var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        SDL_PushEvent(&quit);
    }

    private void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT when _signalled:
                _host.Close();
                break;
            // Closing the last window sends both; the program may ask first.
            case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                _host.RequestClose();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                _host.GoToBackground();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED
                or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
                ReadWindow();
                break;
            case SDL_EventType.SDL_EVENT_USER:
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                _host.Graphics.RequestRedraw();
                break;
            default:
                if (!_host.Input.DevicesMuted) _input.Translate(e);
                break;
        }
    }

    private void ReadWindow()
    {
        _window.ReportSizeTo(_host.Screen);
        _refreshRate = _host.Services.Device.RefreshRate;
    }

    private void ApplyFrameRateLimit()
    {
        if (_host.Screen.FrameRateLimit == _frameRateLimit) return;
        _frameRateLimit = _host.Screen.FrameRateLimit;
        SDL_GL_SetSwapInterval(_frameRateLimit == null ? 1 : 0);
    }

    private void ApplyTextInput()
    {
        if (_host.Input.TextInputArea == _textInputArea) return;
        _textInputArea = _host.Input.TextInputArea;
        if (_textInputArea is not { } area)
        {
            SDL_StopTextInput(_window.Handle);
            return;
        }

        float units = _window.UnitsPerPixel;
        var rect = new SDL_Rect
        {
            x = (int)(area.X * units),
            y = (int)((_host.Screen.Height - area.YMax) * units),
            w = (int)(area.Width * units),
            h = (int)(area.Height * units),
        };
        SDL_SetTextInputArea(_window.Handle, &rect, 0);
        if (!SDL_TextInputActive(_window.Handle)) SDL_StartTextInput(_window.Handle);
    }

    private void ApplyCursor()
    {
        if (_host.Input.Cursor == _cursor) return;
        _cursor = _host.Input.Cursor;
        if (!_cursors.TryGetValue(_cursor, out nint cursor))
        {
            _cursors[_cursor] = cursor = (nint)SDL_CreateSystemCursor(_cursor switch
            {
                CursorShape.Text => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
                CursorShape.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
                CursorShape.ResizeHorizontal => SDL_SystemCursor.SDL_SYSTEM_CURSOR_EW_RESIZE,
                _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            });
        }
        SDL_SetCursor((SDL_Cursor*)cursor);
    }
}
