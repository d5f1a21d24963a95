/*
 * Runs a scenario in an offscreen studio and collects the reasons why it failed. Execute builds
 * the studio, imports the fixture if wanted, starts the scenario and drives frames until it ends.
 * Results arrive by another path: Hear listens to the log, takes the summary from it and records
 * unexpected errors. Problems and time accumulate in the instance, so each run needs its own.
 */
using System.Diagnostics;
using Velk.App.EditorTools;
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Desktop;
using Velk.Studio;

namespace Velk.Smoke;

/// <summary>One scenario in a studio of its own, with throwaway folders and fake services.</summary>
public sealed class ScenarioRun(Scenario scenario, Window window)
{
    private const float FramedDistance = 3;
    private const int SettleFrames = 30;
    private const int FramesPerPicture = 60;

    private readonly Stopwatch _watch = new();
    private readonly List<string> _problems = [];

    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(3);
    public string Title => $"{scenario.Name} {window}";
    public string? Summary { get; private set; }
    public TimeSpan Duration => _watch.Elapsed;

    /// <summary>Why the run failed; empty when it passed.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public void Execute()
    {
        _watch.Start();
        try
        {
            // Disposed on leaving the try block, so errors logged during shutdown still reach Hear
            // before the verdict.
            using var offscreen = new OffscreenHost(options => options with { LogListener = Hear });
            StartStudio(offscreen.Host);
            if (scenario.WantsFixture)
                ImportFixture(offscreen.Host);
            RunUntil(offscreen.Host, scenario.Start(offscreen.Host.World.CreateNode(scenario.Name)), "the scenario's end");
        }
        catch (Exception e)
        {
            // A timeout explains itself; other exceptions keep their stack trace.
            _problems.Add(e is TimeoutException ? e.Message : e.ToString());
        }

        // A scenario that ends without reporting its steps must not count as passed.
        if (Summary is null)
            _problems.Add("no summary");
        _watch.Stop();
    }

    private void StartStudio(Host host)
    {
        host.Input.DevicesMuted = true;
        host.Screen.Resize(window.Width, window.Height);
        host.Ui.Scale = window.UiScale;
        StartScene.Build(host);
        // The scene is not ready when Build returns: the frames driven here have to bring in the
        // default model first.
        RunUntil(host, () => SmokeDriver.Doc.Current is not null, "the default model");
        SettleCamera(host);
    }

    private void ImportFixture(Host host)
    {
        var import = ModelImportService.ImportGlbFileAsync(
            host.World.Find<SceneRoot>(), SmokeDriver.Viewport, SmokeDriver.FixturePath, ImportOptions.Default,
            focusCamera: true, default);
        // Frames keep running while the import is under way, instead of blocking on the task. Once
        // it has completed, Result returns at once, or throws if the import failed, which Execute
        // records.
        RunUntil(host, () => import.IsCompleted, "the fixture model");
        if (import.Result is null)
            throw new InvalidOperationException($"The fixture model was not imported: {SmokeDriver.Viewport.Toast.CurrentText}");
        SettleCamera(host);
    }

    private void SettleCamera(Host host)
    {
        var camera = SmokeDriver.Require<ViewportCameraController>();
        // The distance alone is not enough: the camera may still stand at 3 from the previous
        // model, and the test would pass before it has moved. Hence at least 30 frames, and then a
        // distance within 0.001 of 3.
        int earliest = host.Clock.Frame + SettleFrames;
        bool Settled() => host.Clock.Frame >= earliest && SmokeDriver.Near(camera.DistanceForTest, FramedDistance, 1e-3f);
        RunUntil(host, Settled, "the camera");
    }

    /// <summary>
    /// Drives the studio until the condition holds, which is tested before the first frame, so one
    /// that is already true costs none.
    /// </summary>
    private void RunUntil(Host host, Func<bool> condition, string awaited)
    {
        while (!condition())
        {
            // The limit covers the whole run, not each wait, because the watch starts in Execute.
            // It is checked between frames and cannot interrupt one.
            if (_watch.Elapsed > TimeLimit)
                throw new TimeoutException($"timed out waiting for {awaited}");
            host.RunFrame();
            // Software GL is too slow to draw every frame, but drawing must not go untried.
            if (host.Clock.Frame % FramesPerPicture == 0)
                host.Graphics.CaptureWindow();
            // Frames take no time on the fixed clock; worker threads need some.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A summary line is judged by its counts alone. Other messages matter only as errors, and
    /// those containing one of the scenario's ProvokedErrors are expected.
    /// </summary>
    private void Hear(LogLevel level, string message)
    {
        if (SmokeReport.FindSummary(message) is var (line, passed, failed))
        {
            // A later summary replaces an earlier one, but the problems of both remain.
            Summary = line;
            // A summary with no passed step is a failure too, so an empty scenario cannot succeed.
            if (failed > 0 || passed == 0)
                _problems.Add($"{failed} of {passed + failed} steps failed");
        }
        else if (level == LogLevel.Error && !scenario.ProvokedErrors.Any(message.Contains))
        {
            _problems.Add($"logged error: {message.Split('\n')[0]}");
        }
    }
}
