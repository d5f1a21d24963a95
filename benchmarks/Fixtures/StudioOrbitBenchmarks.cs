using System.Diagnostics;
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform.Input;
using Velk.Studio;

namespace Velk.Benchmarks;

/// <summary>
/// The whole studio at the window's size and multisampling, with one sphere as the only object and the pointer held on the
/// empty canvas. Each frame moves the pointer a little, so that the camera's controller turns the view, runs the loop's
/// frame, then draws and presents into the hidden window's own surface as the window loop does, and is timed until the GL
/// has finished it.
/// </summary>
public abstract class StudioOrbitBenchmarks : HostedBenchmarks
{
    // Low on the left of the canvas, away from the sphere, the gizmo and the panels.
    private static readonly Vector2 Grab = new(150, 150);

    private int _frame;
    private ProcessPriorityClass? _suitePriority;

    /// <summary>Starts the studio and shows a unit sphere of <paramref name="triangles"/> (100,000 or 1,000,000) alone.</summary>
    protected SceneObject ShowSphereAlone(int triangles)
    {
        StartScene.Build(Test.Host);
        Test.StepUntil(() => Test.World.Find<SceneRoot>()?.Doc.Current is { HasPaint: true });
        var doc = Test.World.Find<SceneRoot>()!.Doc;
        var robot = doc.Current!;
        // Twice as many segments as rings, and 2 · segments · (rings − 1) triangles.
        var (segments, rings) = triangles == 100_000 ? (500, 101) : (1000, 501);
        var sphere = doc.AddMesh(Meshes.ImportedSphere(segments, rings), "球");
        doc.SetCurrent(sphere);
        doc.Remove(robot);
        Test.World.Find<ViewportCameraController>()!.FocusOnBounds(new Bounds(-Vector3.One, Vector3.One));
        Test.StepSeconds(2);
        return sphere;
    }

    /// <summary>Clicks the named element where it is shown, as the user does.</summary>
    protected void Click(string element)
    {
        Test.Click(Test.Host.Ui.PanelToScreen(Test.Host.Ui.Root.Get(element).WorldBounds.Center));
        Test.StepSeconds(1);
    }

    protected void PressOnEmptyCanvas()
    {
        // The window runs at the desktop's ordinary priority. The suite raises its own, which on a busy machine gives the
        // thread that sends the draws a share of the processor that the window's never gets.
        using var process = Process.GetCurrentProcess();
        _suitePriority = process.PriorityClass;
        process.PriorityClass = ProcessPriorityClass.Normal;
        Test.PresentFrame();
        Test.Mouse(InputEventKind.PointerDown, Grab);
    }

    /// <summary>Gives the suite back its own priority for the benchmarks that follow.</summary>
    public override void CloseHost()
    {
        if (_suitePriority is { } priority)
        {
            using var process = Process.GetCurrentProcess();
            process.PriorityClass = priority;
        }
        base.CloseHost();
    }

    /// <returns>Whether there was a new picture, which a turned view always gives.</returns>
    protected bool OrbitFrame()
    {
        Test.Mouse(InputEventKind.PointerMove, Grab + new Vector2(10 + _frame++ % 50 * 4, 0));
        return Test.PresentFrame();
    }
}
