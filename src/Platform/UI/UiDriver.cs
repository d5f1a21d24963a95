/*
 * Connects a panel and its compositor to the host. BeginFrame feeds in size, time and input,
 * Update lays the panel out and hands the cursor and text input area back, and EndFrame requests a
 * redraw if something changed. The compositor draws when the graphics raise their overlay event.
 */
namespace Velk.Platform.UI;

/// <summary>Runs the host's panel as part of the frame.</summary>
internal sealed class UiDriver : IDisposable
{
    private readonly Host _host;
    private readonly UiCompositor _compositor;

    public UiDriver(Host host)
    {
        _host = host;
        Panel = new UiPanel(host.Folders, host.Services, host.StyleSheets) { ScreenSize = host.Screen.Size };
        Panel.Tick(host.Clock.Now);
        _compositor = new UiCompositor(Panel, host.Graphics, host.Screen);
        host.Graphics.DrawingOverlay += _compositor.Draw;
    }

    public UiPanel Panel { get; }

    /// <returns>Whether a timer fired.</returns>
    public bool BeginFrame()
    {
        // Size and time go in before the events, which are placed and timed by them.
        Panel.ScreenSize = _host.Screen.Size;
        bool fired = Panel.Tick(_host.Clock.Now);
        foreach (var input in _host.Input.Events)
            Panel.Handle(input);
        return fired;
    }

    public void Update()
    {
        Panel.Update();
        _host.Input.Cursor = Panel.Cursor;
        // Read after the panel's update, since layout can move the caret.
        _host.Input.TextInputArea = Panel.Focused is TextInput input ? ToScreen(input.CaretBounds) : null;
    }

    public void EndFrame() => _compositor.RequestRedrawIfChanged();

    public void Dispose()
    {
        // Unhooked first, so that no draw reaches a disposed compositor.
        _host.Graphics.DrawingOverlay -= _compositor.Draw;
        _compositor.Dispose();
        Panel.Dispose();
    }

    /// <summary>
    /// The panel's y axis points up, so its top edge, YMax, becomes the screen rectangle's origin.
    /// </summary>
    private Rect ToScreen(Rect rect) => new(Panel.PanelToScreen(new Vector2(rect.X, rect.YMax)), rect.Size * Panel.Scale);
}
