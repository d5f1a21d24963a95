/*
 * Works the panels the way a person would. UseControlIn collects the controls on show, prefers
 * those seldom used, has Reach scroll to one and make sure a press would land on it, and passes it
 * to Use, which taps or drags. If that leaves a text in edit, TypeValue fills it in. Click is the
 * shorter way to a button known by name. The counts in _uses are shared with the pie menus, whose
 * items are counted by their ids.
 */
using Velk.App.UI;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.Soak;

// Buttons, fields and dialogs, all by pointer and keyboard: what is hidden, disabled or covered cannot be used.
internal sealed partial class RandomUser
{
    private static readonly string[] UsualTexts = ["0", "1", "2", "3", "5", "12", "30", "80", "0.05", "0.5", "-1", "-12"];

    /// <summary>
    /// Mostly trouble for number parsing: 3e38 still fits a float while 1e39 overflows it, and
    /// 2147483647 is the largest int. The rest tries markup, paths, control characters and sheer
    /// length.
    /// </summary>
    private static readonly string[] HostileTexts =
    [
        "", " ", "-", ".", "1e", "-0", "abc", "NaN", "Infinity", "-Infinity", "1e-30", "1e-45", "1e9", "1e20", "3e38", "-3e38",
        "1e39", "2147483647", "-2147483648", "99999999999", "1,5", "１２", "0x10", "50%", "../../x", "a/b\\c:*?\"<>|", "{0}%s",
        "<b>名字</b>", "😀👩‍👩‍👧", "\u202Eabc", "a\0b", "a\tb\nc", new('长', 600),
    ];

    // Names or classes of plain elements that take presses.
    private static readonly string[] OtherControls =
        ["foldout__header", "value-bubble", "obj-row", "paint-uv-pane", "paint-sv-area", "paint-hue-bar", "paint-history-swatch"];

    private readonly Dictionary<string, int> _uses = [];

    private Element Root => _studio.Ui.Root;

    private bool IsCanvasOutOfReach =>
        StudioViewPrefs.FocusCanvas || PanelRouter.ActiveId is PanelRouter.Settings or PanelRouter.Generation;

    private static bool IsControl(Element element) =>
        element is Button or Field or TextInput || OtherControls.Any(name => element.Name == name || element.HasClass(name));

    /// <summary>
    /// An unnamed element gets its index under the nearest named ancestor, such as "obj-add/2". The
    /// use counts hang on this key, so they follow the position and not the element.
    /// </summary>
    private static string NameOf(Element element) =>
        element.Name.Length > 0 || element.Parent is null
            ? element.Name
            : $"{NameOf(element.Parent)}/{element.Parent.IndexOf(element)}";

    private static IEnumerable<Element> Shown(Element scope) =>
        scope.FindAll().Where(element => element is { DisplayedInHierarchy: true, EnabledInHierarchy: true });

    /// <summary>
    /// Cards come after overlays in the joined list, so an open card wins over an open dialog.
    /// </summary>
    private Element? OpenDialogOrCard() =>
        Root.FindAll("dlg-overlay").Concat(Root.FindAll("k-param-card")).LastOrDefault(element => element.DisplayedInHierarchy);

    private void UseControlIn(Element scope, Func<Element, bool>? filter = null)
    {
        List<Element> controls = [.. Shown(scope).Where(filter ?? IsControl)];
        // Each round uses a control or drops one that is out of reach, so the loop ends, at worst
        // with nothing used.
        while (controls.Count > 0)
        {
            var control = LeastUsedOfSome(controls);
            if (Reach(control) is { } at)
            {
                Use(control, at);
                return;
            }
            controls.Remove(control);
        }
    }

    /// <summary>Favours what has seldom been tried, so that controls deep in the panels get their turn.</summary>
    private Element LeastUsedOfSome(List<Element> controls) =>
        Enumerable.Range(0, _random.Next(1, 5)).Select(_ => Any(controls))
            .MinBy(control => _uses.GetValueOrDefault(NameOf(control)))!;

    private void CountUse(string name)
    {
        _note($"use {name}");
        _uses[name] = _uses.GetValueOrDefault(name) + 1;
    }

    /// <summary>Scrolls to the control; null when something else would get a press there.</summary>
    private Vector2? Reach(Element control)
    {
        if (!IsUnderItsCenter() && control.Parent?.Closest<ScrollView>() is { } scroll)
        {
            scroll.ScrollTo(control);
            // The layout must be current before the second pick, or the bounds would still be
            // those from before the scroll.
            _studio.Ui.UpdateLayout();
        }
        return IsUnderItsCenter() ? _studio.Ui.PanelToScreen(control.WorldBounds.Center) : null;

        // A hit on a child, such as the label in a button, counts as a hit on the control.
        bool IsUnderItsCenter() => control.Contains(_studio.Ui.Pick(control.WorldBounds.Center));
    }

    private void Use(Element control, Vector2 at)
    {
        CountUse(NameOf(control));
        int device = Any(Devices);
        // Sliders and the like are dragged half the time, in moves of up to a third of their
        // width.
        if (control is not (Button or Toggle or Dropdown or TextInput) && OneIn(2))
            Stroke(device, at, 0, control.WorldBounds.Width / 3);
        else
            TapAt(device, at, device == Mouse && OneIn(12) ? PointerDevice.RightButton : 0);
        if (_studio.Ui.IsEditingText)
            TypeValue();
    }

    private void TypeValue()
    {
        string text = Any(OneIn(3) ? HostileTexts : UsualTexts);
        // Selecting everything first makes the new text replace the old value.
        Press(Key.Control, Key.A);
        _note($"type '{text[..Math.Min(text.Length, 20)]}'");
        Input.QueueText(text);
        _studio.Deliver();
        // Sometimes the text is left uncommitted, so the next act meets a field still in edit.
        if (!OneIn(3))
            Press(Any([Key.Enter, Key.Enter, Key.Tab]));
    }

    /// <summary>
    /// False means that nothing on show has this name or that it is covered, which callers use to
    /// try another way. True says only that a press was sent.
    /// </summary>
    private bool Click(string name)
    {
        _note($"click {name}");
        if (Root.FindAll().Find(element => element.Name == name && element.DisplayedInHierarchy) is not { } button
            || Reach(button) is not { } at)
            return false;
        TapAt(Any(Devices), at);
        _studio.Step();
        return true;
    }
}
