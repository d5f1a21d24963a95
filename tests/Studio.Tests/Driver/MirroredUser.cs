using Velk.App.UI;
using Velk.Platform.Input;
using Velk.Tests.Support;

namespace Velk.Studio.Tests;

/// <summary>
/// Does everything twice: with xdotool in the real window, and in a windowless twin that tells where things are.
/// Points are the program's screen pixels, y up.
/// </summary>
public sealed class MirroredUser : IDisposable
{
    private const string ReadyLine = "默认模型已加载";
    private const double SettleSeconds = 1;

    private readonly VirtualDisplay _display;
    private readonly StudioProcess _studio;
    private TestHost _twin = new();

    public MirroredUser(VirtualDisplay display, StudioProcess studio)
    {
        (_display, _studio) = (display, studio);
        StartBoth();
    }

    public SceneViewport Viewport => _twin.World.Find<SceneViewport>()!;

    /// <summary>The one that is shown: the UV editor has a card of its own with the same names.</summary>
    public void Click(string elementName)
    {
        var shown = _twin.Host.Ui.Root.FindAll().Single(element => element.Name == elementName && element.DisplayedInHierarchy);
        Click(_twin.Host.Ui.PanelToScreen(shown.WorldBounds.Center));
    }

    public void Click(Vector2 point) => Act(point, () => _twin.Click(Whole(point)), "click", 1);

    public void Drag(Vector2 from, Vector2 to) =>
        Act(from, () => _twin.Drag(Whole(from), Whole(to)), ["mousedown", 1, .. MoveTo(to), "mouseup", 1]);

    /// <summary>Presses until the picture answers, rests on each stop, and lets go at the last.</summary>
    public void HoldAndSlide(Vector2 from, params Vector2[] stops)
    {
        Act(from, () => _twin.Mouse(InputEventKind.PointerDown, Whole(from)), "mousedown", 1, "sleep", SettleSeconds);
        foreach (var stop in stops)
        {
            _twin.Mouse(InputEventKind.PointerMove, Whole(stop));
            _twin.StepSeconds(SettleSeconds);
            _display.Xdotool([.. MoveTo(stop), "sleep", SettleSeconds]);
        }
        Act(null, () => _twin.Mouse(InputEventKind.PointerUp, Whole(stops[^1])), "mouseup", 1);
    }

    public void Type(string text) => Act(null, () => _twin.Type(text), "type", text);

    /// <summary>The new twin gets a copy of the real program's projects.</summary>
    public void Restart()
    {
        _studio.Restart();
        _twin.Dispose();
        _twin = new TestHost();
        var projects = Directory.CreateDirectory(Path.Combine(_twin.Host.Folders.Persistent, "projects"));
        foreach (string file in Directory.EnumerateFiles(Path.Combine(_studio.PersistentFolder, projects.Name)))
            File.Copy(file, Path.Combine(projects.FullName, Path.GetFileName(file)));
        StartBoth();
    }

    public void Dispose() => _twin.Dispose();

    private static Vector2 Whole(Vector2 point) => Vector2.Round(point);

    private static object[] MoveTo(Vector2 point) =>
        ["mousemove", (int)Whole(point).X, VirtualDisplay.Height - (int)Whole(point).Y];

    private void StartBoth()
    {
        StartScene.Build(_twin.Host);
        _twin.StepUntil(() => _twin.LogLines.Any(line => line.Contains(ReadyLine)));
        _twin.StepSeconds(SettleSeconds);
        _studio.WaitForLine(ReadyLine);
    }

    private void Act(Vector2? at, Action inTwin, params object[] commands)
    {
        inTwin();
        _twin.StepSeconds(SettleSeconds);
        if (at is { } point)
            _display.Xdotool(MoveTo(point));
        var before = _studio.WaitForPicture(_ => true, "a still picture");
        _display.Xdotool(commands);
        _studio.WaitUntil(
            () => !_display.Screenshot().Bytes.SequenceEqual(before.Bytes),
            $"an answer to {string.Join(' ', commands)} at {at}");
    }
}
