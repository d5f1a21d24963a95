/*
 * Drives a real UiPanel with fake device services, so that tests can load markup, send input and
 * read the result without a window. The constructor writes the XML to a temporary folder, loads
 * it, adds the CSS and runs a first frame. The input helpers all end in Feed, which hands one
 * event to the panel and steps it, so state is current when a helper returns. Time moves only
 * through Step, and Dispose removes the folder.
 */
using Velk.Platform.Input;
using Velk.Platform.Services;
using Velk.Platform.Storage;
using Velk.Platform.UI;

namespace Velk.Platform.Tests.UI;

/// <summary>A 400 x 300 panel without a host, filled from XML and CSS text and driven in panel units.</summary>
internal sealed class UiRig : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("ui");
    private double _now;

    public UiRig(string xml = "", string css = "")
    {
        // Services is set by its initializer, which runs before this body, so it can be passed on
        // here.
        Panel = new UiPanel(AppFolders.Under(_folder.FullName), Services) { ScreenSize = new Vector2(400, 300) };
        string file = Path.Combine(_folder.FullName, "Rig.xml");
        File.WriteAllText(file, $"<Ui>{xml}</Ui>");
        Panel.Load(file);
        Panel.AddStyleSheet(StyleSheet.Parse(css, "Rig.css"));
        Step();
    }

    public DeviceServices Services { get; } = DeviceServices.CreateFakes();
    public UiPanel Panel { get; }
    public Element Root => Panel.Root;

    public Element this[string name] => Root.Get(name);

    /// <summary>
    /// Advances the rig's own clock and then updates the panel. Time-dependent behaviour thus
    /// follows the number of steps, not the real time a test takes.
    /// </summary>
    public void Step(double seconds = 1 / 60.0)
    {
        Panel.Tick(_now += seconds);
        Panel.Update();
    }

    public void Pointer(InputEventKind kind, Vector2 at, bool held = false, int id = InputEvent.MousePointerId)
    {
        // A press reports button 1 by itself. A move does so only when held is set, which tells a
        // drag from hovering, and a release reports none.
        int buttons = held || kind == InputEventKind.PointerDown ? 1 : 0;
        Feed(InputEvent.Pointer(kind, id, Panel.PanelToScreen(at)) with { Buttons = buttons });
    }

    /// <summary>
    /// Uses the element's current box, so the element must have been laid out by an earlier step.
    /// </summary>
    public void Click(Element element) => Drag(element.WorldBounds.Center, element.WorldBounds.Center);

    /// <summary>
    /// Takes three steps, 0.05 seconds in all, so two calls at one spot come close enough together
    /// to act as a double click.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int id = InputEvent.MousePointerId)
    {
        Pointer(InputEventKind.PointerDown, from, id: id);
        Pointer(InputEventKind.PointerMove, to, held: true, id);
        Pointer(InputEventKind.PointerUp, to, id: id);
    }

    public void Wheel(Vector2 at, float notchesUp) =>
        Feed(new InputEvent(InputEventKind.Wheel) { Position = Panel.PanelToScreen(at), Delta = new Vector2(0, notchesUp) });

    /// <summary>Blank-separated steps: a key such as "Left" or "Control+Shift+Z", 'typed text or ~composed text.</summary>
    public void Keys(string script)
    {
        // Splitting on every blank means that typed text cannot contain one, and that a doubled or
        // trailing blank yields an empty step, on which step[0] throws.
        foreach (string step in script.Split(' '))
        {
            string[] parts = step.Split('+');
            // The last part is the key and those before it are modifiers. "Control+Shift+Z" gives
            // "Control,Shift,None"; the added "None" keeps a lone key from passing an empty string
            // to Enum.Parse, which would throw. Text and composition use the whole step after
            // their mark, so a plus sign in them is kept.
            Feed(step[0] switch
            {
                '\'' => new InputEvent(InputEventKind.Text) { Text = step[1..] },
                '~' => new InputEvent(InputEventKind.Composition) { Text = step[1..] },
                _ => new InputEvent(InputEventKind.KeyDown)
                {
                    Key = Enum.Parse<Key>(parts[^1]),
                    Modifiers = Enum.Parse<KeyModifiers>(string.Join(',', parts[..^1].Append("None"))),
                },
            });
        }
    }

    public void Dispose()
    {
        Panel.Dispose();
        _folder.Delete(recursive: true);
    }

    private void Feed(InputEvent input)
    {
        Panel.Handle(input);
        Step();
    }
}
