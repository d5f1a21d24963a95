using Velk.App.Scene;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.Desktop;
using Velk.Platform.Services.Fakes;
using Velk.Platform.UI;
using Velk.Studio;

namespace Velk.Soak;

/// <summary>The whole studio on the offscreen host, as a modest device so that its textures are small.</summary>
internal sealed class SoakStudio : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly OffscreenHost _offscreen;

    public SoakStudio(Action<LogLevel, string> logListener)
    {
        _offscreen = new OffscreenHost(options => options with { LogToConsole = false, LogListener = logListener });
        Host.Services.Device = new FakeDeviceReadings { MemoryMb = 4096 };
        StartScene.Build(Host);
        StepUntil(() => Host.World.Find<SceneRoot>()?.Doc.Current is { HasPaint: true });
        Viewport = Host.World.Find<SceneViewport>()!;
        Project = Host.World.Find<ProjectIOController>()!;
    }

    public Host Host => _offscreen.Host;
    public UiPanel Ui => Host.Ui;
    public SceneViewport Viewport { get; }
    public ProjectIOController Project { get; }
    public SceneDocument Doc => Project.Doc!;
    public StudioWorkspace Workspace => Project.CurrentWorkspace;

    /// <summary>Software GL is too slow to draw every frame, so only this one is drawn next.</summary>
    public int FrameToDraw { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            if (Host.Clock.Frame == FrameToDraw)
                Host.Graphics.CaptureWindow();
        }
    }

    /// <summary>Runs frames until all queued input has been delivered.</summary>
    public void Deliver()
    {
        do Step();
        while (Host.Input.HasPendingEvents);
    }

    public void Wait(double seconds)
    {
        Host.Clock.Skip(seconds);
        Step(2);
    }

    public void StepUntil(Func<bool> condition)
    {
        for (var deadline = DateTime.UtcNow + Patience; !condition(); Thread.Sleep(1))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The studio never got there.");
            Step();
        }
    }

    public void Dispose() => _offscreen.Dispose();
}
