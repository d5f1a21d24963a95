using Velk.App.Render;
using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.UI;
using Velk.Studio;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>The whole studio on a test host. Make it inside the test method.</summary>
public sealed class StudioRig : IDisposable
{
    private const int SettleFrames = 3;

    // A little longer than a double click: clicks further apart than this are separate intents.
    private const double ClickInterval = UiPanel.DoubleClickSeconds + 0.05;

    private double _lastClick = double.NegativeInfinity;

    /// <param name="test">A host prepared beforehand, say with changed assets or stored preferences.</param>
    public StudioRig(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight, TestHost? test = null)
    {
        Test = test ?? new TestHost();
        Host.Screen.Resize(width, height);
        StartScene.Build(Host);
        Settle();
    }

    public TestHost Test { get; }
    public Host Host => Test.Host;
    public Element Root => Host.Ui.Root;
    public SceneDocument Doc => Find<SceneRoot>().Doc;

    public Element this[string name] => Root.Get(name);

    /// <summary>The studio once the default model is in.</summary>
    /// <param name="test">A host prepared beforehand, as for the constructor.</param>
    public static StudioRig WithRobot(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight, TestHost? test = null)
    {
        var rig = new StudioRig(width, height, test);
        rig.Test.StepUntil(() => rig.Doc.Current is { HasPaint: true });
        rig.Test.StepSeconds(0.25);
        // Its paint is decoded aside: the studio is at rest once it has arrived.
        rig.Test.StepUntil(() => !rig.Find<SceneModelBinder>().PaintComingForTest);
        return rig;
    }

    /// <summary>Laid out with some area, and hidden neither itself nor by an ancestor.</summary>
    public static bool IsVisible(Element element) =>
        element is
        {
            DisplayedInHierarchy: true, Resolved.Visibility: Visibility.Visible,
            WorldBounds: { Width: > 1, Height: > 1 }
        };

    public T Find<T>() where T : class =>
        Test.World.Find<T>() ?? throw new InvalidOperationException($"There is no {typeof(T).Name}.");

    /// <summary>The element's centre in screen pixels.</summary>
    public Vector2 ScreenPoint(Element element) => Host.Ui.PanelToScreen(element.WorldBounds.Center);

    public string TextOf(string name) => this[name] is TextField field ? field.Text : Root.Get<TextElement>(name).Text;

    public void Settle() => Test.Step(SettleFrames);

    /// <summary>Runs the loop's frames until the timer's autosave has begun, or its time has passed.</summary>
    public void StepToAutosave()
    {
        int frames = (int)Math.Ceiling((AutosaveService.IntervalSeconds + 1) / Platform.Scenes.Clock.FixedStepSeconds);
        for (int frame = 0; frame < frames && !AutosaveService.Writing; frame++)
            Test.Step();
    }

    /// <summary>Steps until no save or autosave is being written, and what their ends tell has been told.</summary>
    public void AwaitSaves()
    {
        Test.StepUntil(() => !ArchiveSnapshot.Writing && Test.World.Find<ProjectIOController>() is not { IsSaving: true });
        Settle();
    }

    public void Click(string name) => Click(this[name]);

    /// <summary>
    /// Scrolls to the element and clicks there with the mouse, so whatever covers or hides it gets the click instead.
    /// </summary>
    public void Click(Element element)
    {
        element.Parent?.Closest<ScrollView>()?.ScrollTo(element);
        Settle();
        PauseBetweenClicks();
        Test.Click(ScreenPoint(element));
        Settle();
    }

    /// <summary>Waits out a double click's time since the last click, as a user does between two separate clicks.</summary>
    public void PauseBetweenClicks()
    {
        double wait = _lastClick + ClickInterval - Host.Clock.Now;
        if (wait > 0)
            Test.StepSeconds(wait);
        _lastClick = Host.Clock.Now;
    }

    /// <summary>A studio as it starts on the same machine: its persistent folder is <paramref name="persistent"/>.</summary>
    /// <param name="temp">The temporary folder; null for the host's own.</param>
    public static StudioRig OverFolder(string persistent, string? temp = null) => WithRobot(test: new TestHost(options =>
        options with { Folders = options.Folders with { Persistent = persistent, Temp = temp ?? options.Folders.Temp } }));

    public void Dispose() => Test.Dispose();
}
