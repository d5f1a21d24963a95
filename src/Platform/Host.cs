using Velk.Platform.Graphics;
using Velk.Platform.Input;
using Velk.Platform.Scenes;
using Velk.Platform.Services;
using Velk.Platform.Storage;
using Velk.Platform.UI;

namespace Velk.Platform;

/// <summary>The one running instance of the platform: it owns what lives as long as the program, and runs the frame.</summary>
public sealed partial class Host : IDisposable
{
    private readonly MainThreadContext _mainThread = new();
    private readonly SynchronizationContext? _outerContext = SynchronizationContext.Current;
    private readonly Dictionary<Type, object> _shared = [];
    private UiDriver? _ui;
    private bool _closeRequested;

    public Host(HostOptions options)
    {
        if (Running is not null)
            throw new InvalidOperationException("A host is already running.");
        Folders = options.Folders;
        Services = options.Services;
        StyleSheets = options.StyleSheets;
        LogBook = new LogBook(Path.Combine(Folders.Persistent, "korvane.log"), options.LogToConsole);
        LogBook.Written += options.LogListener;
        Running = this;
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        Clock = new Clock(options.FixedStep);
        Input = new InputSystem(Screen);
        Prefs = new Preferences(Path.Combine(Folders.Persistent, "preferences.json"));
        Graphics = new GraphicsDevice(this, options.GetGlProcAddress);
        World = new World(this);
    }

    /// <summary>The window was minimised or is closing: the last safe moment to store work.</summary>
    public event Action? WentToBackground;

    public static Host? Running { get; private set; }

    /// <summary>
    /// Asked once the user has asked to close the window. False keeps it open, and whoever answered calls <see cref="Close"/>
    /// when it is settled.
    /// </summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>The program is to end after this frame.</summary>
    public bool IsClosed { get; private set; }

    public static Host Current => Running ?? throw new InvalidOperationException("No host is running.");

    public World World { get; }
    public Clock Clock { get; }
    public Preferences Prefs { get; }
    public AppFolders Folders { get; }
    public DeviceServices Services { get; }
    public LogBook LogBook { get; }
    public Screen Screen { get; } = new();
    public InputSystem Input { get; }
    public GraphicsDevice Graphics { get; }

    /// <summary>The style sheets parsed ahead, for the window's panel; null when there are none.</summary>
    internal PreparsedStyleSheets? StyleSheets { get; }

    /// <summary>The window's UI, made on first use.</summary>
    public UiPanel Ui => (_ui ??= new UiDriver(this)).Panel;

    /// <summary>Runs every handler of an event; one that throws is logged and the others still run.</summary>
    public static void RaiseGuarded(Action? handlers, string what)
    {
        foreach (Action handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Error($"[Host] {what} failed", e);
            }
        }
    }

    /// <summary>The host's one instance of <typeparamref name="T"/>: state like a static that ends with the host.</summary>
    public T Shared<T>() where T : class, new()
    {
        if (!_shared.TryGetValue(typeof(T), out object? instance))
            _shared[typeof(T)] = instance = new T();
        return (T)instance;
    }

    public void GoToBackground() => RaiseGuarded(WentToBackground, "going to the background");

    /// <summary>The user asks to close the window; <see cref="CloseGuard"/> hears of it in the next frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Ends the program after this frame, once work has had its last chance to be stored.</summary>
    public void Close()
    {
        if (IsClosed)
            return;
        IsClosed = true;
        GoToBackground();
    }

    public void RunFrame()
    {
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        bool delayEnded = Clock.Advance();
        Graphics.BeginFrame();
        Input.BeginFrame();
        bool timerFired = _ui?.BeginFrame() ?? false;
        AnswerCloseRequest();
        bool ranPosts = _mainThread.RunPending();
        bool busy = delayEnded || timerFired || ranPosts || Input.Events.Length > 0;
        World.Update();
        busy |= World.Routines.Run();
        if (busy)
            _lastBusy = Clock.Now;
        World.LateUpdate();
        _ui?.Update();
        Graphics.RenderTargetCameras();
        _ui?.EndFrame();
    }

    private void AnswerCloseRequest()
    {
        if (!_closeRequested)
            return;
        _closeRequested = false;
        bool allowed = true;
        try
        {
            allowed = IsClosed || CloseGuard?.Invoke() != false;
        }
        catch (Exception e)
        {
            Log.Error("[Host] asking whether to close failed", e);
        }
        if (allowed)
            Close();
    }

    public void Dispose()
    {
        if (Running != this)
            return;
        World.DestroyAll();
        foreach (IDisposable instance in _shared.Values.OfType<IDisposable>().ToArray())
            RaiseGuarded(instance.Dispose, $"disposing {instance.GetType().Name}");
        _ui?.Dispose();
        Graphics.Close();
        _mainThread.Close();
        LogBook.Dispose();
        Running = null;
        if (SynchronizationContext.Current == _mainThread)
            SynchronizationContext.SetSynchronizationContext(_outerContext);
    }
}
