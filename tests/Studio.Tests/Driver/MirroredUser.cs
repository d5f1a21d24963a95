using System.Text.RegularExpressions;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.Input;
using Velk.Platform.Services.Fakes;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.Studio.Tests;

/// <summary>
/// Does everything twice: with xdotool in the real window, and in a windowless twin that tells where things are and what should
/// come of each step. A step ends when the window shows what the twin shows, however long that takes.
/// Points are the program's screen pixels, y up.
/// </summary>
public sealed class MirroredUser : IDisposable
{
    private const string ReadyLine = "默认模型已加载";

    // On the twin's clock, which costs no waiting: long enough for toasts to go and the camera to arrive.
    private const double RestSeconds = 6;

    // Room for a blinking caret and a minute that has turned in a date.
    private const int StrayPixels = 400;
    private const int ShadeTolerance = 12;
    private const float ShadowReach = 32;

    private readonly VirtualDisplay _display = new();
    private TestHost _twin = new();

    /// <summary>Where toasts have been. They leave in their own time, which is waited for only when it matters.</summary>
    private Rect? _toastArea;

    public MirroredUser()
    {
        Studio = new StudioProcess(_display);
        try
        {
            StartTwin();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public StudioProcess Studio { get; }

    /// <summary>The twin's.</summary>
    public SceneViewport Viewport => _twin.World.Find<SceneViewport>()!;

    private UiPanel Ui => _twin.Host.Ui;

    /// <summary>Clicks the elements of these names in turn.</summary>
    public void Click(params string[] names)
    {
        foreach (string name in names)
            Click(AreaOf(name)?.Center ?? throw new InvalidOperationException($"{name} is hidden."));
    }

    public void Click(Vector2 point) => Drag(point);

    /// <summary>Presses at the first point and lets go at the last.</summary>
    public void Drag(params Vector2[] path)
    {
        WaitForToastOver(path[0]);
        Perform([Move(path[0]), Button(path[0], down: true), .. path.Skip(1).Select(Move), Button(path[^1], down: false)]);
    }

    public void Hold(Vector2 point)
    {
        WaitForToastOver(point);
        Perform(Move(point), Button(point, down: true));
    }

    public void SlideTo(Vector2 point) => Perform(Move(point));

    /// <summary>
    /// Rests on the element until the window shows it as the twin does. The top bar enables its buttons a moment after a
    /// change, and a press on one that is still disabled is lost; its hover look tells the two apart.
    /// </summary>
    public void RestOn(string name) => SlideTo(AreaOf(name)?.Center ?? throw new InvalidOperationException($"{name} is hidden."));

    public void LetGo() => Perform(Button(_twin.Input.Mouse.Position, down: false));

    public void Type(string text) => Perform(new Step(() => _twin.Input.QueueText(text), ["type", text]));

    /// <summary>Starts the program again after it has ended. The new twin gets a copy of its projects and autosaves.</summary>
    public void StartAgain()
    {
        Studio.StartAgain();
        _twin.Dispose();
        _twin = new TestHost();
        foreach (string file in Directory.EnumerateFiles(Studio.PersistentFolder, "*.a3d", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(_twin.Host.Folders.Persistent, Path.GetRelativePath(Studio.PersistentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
            File.SetLastWriteTimeUtc(copy, File.GetLastWriteTimeUtc(file));
        }
        StartTwin();
    }

    public void Dispose()
    {
        _twin.Dispose();
        Studio.Dispose();
        _display.Dispose();
    }

    private static bool IsAlike(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= ShadeTolerance && Math.Abs(a.G - b.G) <= ShadeTolerance && Math.Abs(a.B - b.B) <= ShadeTolerance;

    private static int CountDifferences(PixelImage a, PixelImage b, Rect? ignored)
    {
        int count = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (!IsAlike(a[x, y], b[x, y]) && ignored?.Contains(new Vector2(x, y)) != true)
                    count++;
            }
        }
        return count;
    }

    private void StartTwin()
    {
        Studio.WaitForLine(ReadyLine);

        // The size of paint textures follows the machine's memory.
        string memory = Regex.Match(string.Concat(Studio.Output), @"""ramMB"":(\d+)").Groups[1].Value;
        _twin.Host.Services.Device = new FakeDeviceReadings { MemoryMb = long.Parse(memory) };
        StartScene.Build(_twin.Host);
        _twin.StepUntil(() => _twin.LogLines.Any(line => line.Contains(ReadyLine)));
        Perform(Move(Vector2.One));
    }

    // The UV editor has a card of its own with the same names as the viewport's.
    private Element? Shown(string name) =>
        Ui.Root.FindAll().SingleOrDefault(element => element.Name == name && element.DisplayedInHierarchy);

    private Rect? AreaOf(string name) => Shown(name)?.WorldBounds is { } bounds
        ? new Rect(Ui.PanelToScreen(new Vector2(bounds.X, bounds.YMax)), bounds.Size)
        : null;

    private Step Move(Vector2 point) => new(
        () => _twin.Input.QueuePointer(InputEventKind.PointerMove, InputEvent.MousePointerId, Vector2.Round(point)),
        ["mousemove", (int)MathF.Round(point.X), VirtualDisplay.Height - (int)MathF.Round(point.Y)]);

    private Step Button(Vector2 point, bool down) => new(
        () => _twin.Input.QueuePointer(
            down ? InputEventKind.PointerDown : InputEventKind.PointerUp, InputEvent.MousePointerId, Vector2.Round(point)),
        [down ? "mousedown" : "mouseup", 1]);

    private void Perform(params Step[] steps)
    {
        object[] commands = [.. steps.SelectMany(step => step.Commands)];
        _display.Xdotool(commands);
        foreach (var step in steps)
            step.InTwin();
        _twin.FlushInput();
        _twin.Step(3);
        if (AreaOf("toast")?.Inflate(ShadowReach) is { } toast)
            _toastArea = _toastArea?.Union(toast) ?? toast;
        _twin.StepSeconds(RestSeconds);
        WaitUntilAlike($"after {string.Join(' ', commands)}");
    }

    private void WaitForToastOver(Vector2 point)
    {
        if (_toastArea?.Contains(point) != true)
            return;
        _toastArea = null;
        WaitUntilAlike("without a toast");
    }

    private void WaitUntilAlike(string when)
    {
        // An export ends by showing its random file name, which the twin's differs from.
        if (Shown("export-result") is Label { Text.Length: > 0 })
            return;
        var expected = _twin.Screenshot();
        try
        {
            Studio.WaitForPicture(
                picture => CountDifferences(expected, picture, _toastArea) <= StrayPixels, $"the twin's picture {when}");
        }
        catch (TimeoutException e)
        {
            string folder = Directory.CreateTempSubdirectory("korvane-mismatch-").FullName;
            File.WriteAllBytes(Path.Combine(folder, "twin.png"), ImageCodec.EncodePng(expected));
            File.WriteAllBytes(Path.Combine(folder, "window.png"), ImageCodec.EncodePng(_display.Screenshot()));
            throw new TimeoutException($"Both pictures are in {folder}.", e);
        }
        Assert.Empty(_twin.Errors);
    }

    private sealed record Step(Action InTwin, object[] Commands);
}
