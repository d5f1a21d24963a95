using Velk.Platform;
using Velk.Platform.Desktop;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Platform.Input;
using Velk.Platform.Scenes;
using Velk.Platform.Services.Fakes;
using Velk.Platform.UI;

namespace Velk.Tests.Support;

/// <summary>
/// The offscreen host with a captured log and ways to drive it. Make it inside the test method and step it from there: its GL
/// context belongs to that thread. The window's picture is drawn only when a screenshot asks for it.
/// </summary>
public sealed class TestHost : OffscreenHost
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly List<(LogLevel Level, string Message)> _log;

    public TestHost(Func<HostOptions, HostOptions>? configure = null) : this([], configure) { }

    private TestHost(List<(LogLevel, string)> log, Func<HostOptions, HostOptions>? configure)
        : base(options => Capture(configure?.Invoke(options) ?? options, log)) => _log = log;

    public World World => Host.World;
    public InputSystem Input => Host.Input;
    public GraphicsDevice Graphics => Host.Graphics;
    public FakeFileDialogs FileDialogs => (FakeFileDialogs)Host.Services.FileDialogs;
    public FakeDeviceReadings Device => (FakeDeviceReadings)Host.Services.Device;
    public IReadOnlyList<string> LogLines => Lines(null);
    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    /// <summary>
    /// A host with a copy of the packaged assets, changed by <paramref name="edit"/> (which gets their folder).
    /// </summary>
    /// <param name="preparse">Whether its style sheets are parsed ahead, as the studio's are.</param>
    public static TestHost WithAssets(Action<string> edit, bool preparse = false) => new(options =>
    {
        string source = options.Folders.Assets, copy = Path.Combine(options.Folders.Temp, "assets");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        edit(copy);
        var folders = options.Folders with { Assets = copy };
        return options with { Folders = folders, StyleSheets = preparse ? PreparsedStyleSheets.Start(folders) : null };
    });

    /// <summary>Adds a component on a node of its own.</summary>
    public T Add<T>() where T : Component, new() => World.CreateNode(typeof(T).Name).Add<T>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Clock.FixedStepSeconds));

    /// <summary>Steps until the condition holds, leaving other threads time for their work.</summary>
    /// <exception cref="TimeoutException"/>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"The condition never held. Errors: {string.Join('\n', Errors)}");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the task has finished, and throws what it threw.</summary>
    public void Await(Task task)
    {
        StepUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    public T Await<T>(Task<T> task)
    {
        Await((Task)task);
        return task.Result;
    }

    /// <summary>Steps until all queued input has been delivered, and one frame more.</summary>
    public void FlushInput()
    {
        while (Input.HasPendingEvents) Step();
        Step();
    }

    /// <param name="screen">Screen pixels, y up.</param>
    public void Click(Vector2 screen, int button = PointerDevice.LeftButton) => Drag(screen, screen, button, steps: 0);

    public void Drag(Vector2 from, Vector2 to, int button = PointerDevice.LeftButton, int steps = 8)
    {
        Mouse(InputEventKind.PointerMove, from);
        Mouse(InputEventKind.PointerDown, from, button);
        for (int i = 1; i <= steps; i++) Mouse(InputEventKind.PointerMove, Vector2.Lerp(from, to, (float)i / steps));
        Mouse(InputEventKind.PointerUp, to, button);
        FlushInput();
    }

    /// <summary>Delivers one mouse event in one frame.</summary>
    public void Mouse(InputEventKind kind, Vector2 screen, int button = PointerDevice.LeftButton)
    {
        Input.QueuePointer(kind, InputEvent.MousePointerId, screen, button);
        Step();
    }

    /// <summary>Presses the keys in order and lets go in reverse, as for Control+A.</summary>
    public void Press(params Key[] keys)
    {
        foreach (var key in keys) Input.QueueKey(key, down: true);
        foreach (var key in Enumerable.Reverse(keys)) Input.QueueKey(key, down: false);
        FlushInput();
    }

    public void Type(string text)
    {
        Input.QueueText(text);
        FlushInput();
    }

    /// <summary>The last frame's picture, row 0 at the bottom.</summary>
    public PixelImage Screenshot() => Graphics.CaptureWindow();

    public void SaveScreenshot(string path) => File.WriteAllBytes(path, ImageCodec.EncodePng(Screenshot()));

    private static HostOptions Capture(HostOptions options, List<(LogLevel, string)> log) => options with
    {
        LogToConsole = false,
        LogListener = options.LogListener + ((level, message) =>
        {
            lock (log) log.Add((level, message));
        }),
    };

    private string[] Lines(LogLevel? level)
    {
        lock (_log) return [.. _log.Where(line => (level ?? line.Level) == line.Level).Select(line => line.Message)];
    }
}
