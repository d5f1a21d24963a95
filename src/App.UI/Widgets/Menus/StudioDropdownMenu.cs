/*
 * Keeps one menu per root element, which listens on that root ahead of the dropdowns below it and
 * opens a ChoicePopup in place of their own response. A poll finds dropdowns added later, gives
 * them the caption formatter and closes the popup once its field is unusable. Presses, submits and
 * opening keys lead to OpenForTarget, while an open popup is offered the keys first. At most one
 * popup is open per root, and Remove detaches the menu.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Gives every dropdown under a root the studio's popup, with captions cleared of their parenthesised notes.</summary>
public sealed partial class StudioDropdownMenu : IDisposable
{
    public const string OverlayName = "korvane-choice-overlay";

    private const int ScanMs = 250;

    private static readonly ConditionalWeakTable<Element, StudioDropdownMenu> Instances = [];

    private readonly Element _root;
    private readonly HashSet<Dropdown> _bound = [];
    private readonly List<Dropdown> _found = [];
    private readonly UiTimer _scan;
    private ChoicePopup? _popup;
    /// <summary>
    /// Frame in which Escape last closed a popup, so a second ConsumeEscape call in that frame
    /// still answers true.
    /// </summary>
    private int _escapeFrame = -1;

    private StudioDropdownMenu(Element root)
    {
        _root = root;
        root.On<PointerDownEvent>(OnPointerDown, trickle: true);
        root.On<KeyDownEvent>(OnKeyDown, trickle: true);
        root.On<SubmitEvent>(OpenForTarget, trickle: true);
        root.GeometryChanged += OnRootGeometryChanged;
        _scan = root.Poll(ScanMs, Scan);
        Scan();
    }

    public static StudioDropdownMenu Install(Element root) => Instances.GetValue(root, root => new StudioDropdownMenu(root));

    public static void CloseFor(Element? root) => Of(root)?.Close();

    /// <summary>True when this frame's Escape belongs to the menu; an open popup is closed by it.</summary>
    public static bool ConsumeEscape(Element? root)
    {
        if (Of(root) is not { } menu)
            return false;
        if (menu._popup is not null)
        {
            menu._escapeFrame = Host.Current.Clock.Frame;
            // Focus moves back before the popup, which may hold it, is removed.
            menu._popup.Field.Focus();
            menu.Close();
        }
        return menu._escapeFrame == Host.Current.Clock.Frame;
    }

    /// <summary>
    /// Also drops the table entry; after Dispose alone, Install would hand back the stopped
    /// instance.
    /// </summary>
    public static void Remove(Element? root)
    {
        if (Of(root) is not { } menu)
            return;
        menu.Dispose();
        Instances.Remove(menu._root);
    }

    /// <summary>
    /// Both full-width and ASCII parentheses go: "Soft (slow)" becomes "Soft", and null becomes
    /// empty.
    /// </summary>
    public static string StripAnnotations(string? text) => Annotations().Replace(text ?? "", "").Trim();

    public void Close()
    {
        _popup?.RemoveFromParent();
        _popup = null;
    }

    public void Dispose()
    {
        Close();
        _scan.Pause();
        _bound.Clear();
        _root.Off<PointerDownEvent>(OnPointerDown, trickle: true);
        _root.Off<KeyDownEvent>(OnKeyDown, trickle: true);
        _root.Off<SubmitEvent>(OpenForTarget, trickle: true);
        _root.GeometryChanged -= OnRootGeometryChanged;
    }

    private static StudioDropdownMenu? Of(Element? root) =>
        root is not null && Instances.TryGetValue(root, out var menu) ? menu : null;

    private static void Swallow(UiEvent e)
    {
        e.StopAtOnce();
        e.PreventDefault();
    }

    [GeneratedRegex(@"（[^）]*）|\([^)]*\)")]
    private static partial Regex Annotations();

    private void Scan()
    {
        // Fields that left the panel are let go; one that returns is bound again by a later scan.
        _bound.RemoveWhere(static field => field.Panel is null);
        _found.Clear();
        _root.FindAll(_found);
        foreach (var field in _found)
        {
            if (!_bound.Contains(field))
                Bind(field);
        }
        if (_popup is { IsFieldUsable: false })
            Close();
    }

    private void Bind(Dropdown field)
    {
        // The class is read on each call, so adding studio-choice-raw later still takes effect at
        // the next formatting.
        if (_bound.Add(field))
            field.FormatValue = field.FormatItem = choice =>
                field.HasClass("studio-choice-raw") ? choice : StripAnnotations(choice);
    }

    private void OnRootGeometryChanged(Rect before)
    {
        // The popup is placed once, on opening, so a resize closes it; a mere move of the root
        // does not.
        if (before.Size != _root.Layout.Size)
            Close();
    }

    private void OnPointerDown(PointerDownEvent e)
    {
        if (e.Button == PointerDevice.LeftButton)
            OpenForTarget(e);
    }

    private void OnKeyDown(KeyDownEvent e)
    {
        if (_popup is null)
        {
            if (e is { Key: Key.Enter or Key.Space or Key.Down, IsRepeat: false })
                OpenForTarget(e);
        }
        else if (e.Key == Key.Escape ? ConsumeEscape(_root) : _popup.HandleKey(e))
        {
            Swallow(e);
        }
    }

    private void OpenForTarget(UiEvent e)
    {
        if (e.Target.Closest<Dropdown>() is not { EnabledInHierarchy: true } field)
            return;
        Swallow(e);
        // Read before Close clears it: activating the field whose list is open only closes the
        // list.
        bool wasOpen = _popup?.Field == field;
        Close();
        // A field newer than the last scan gets its formatter before the popup reads FormatItem.
        Bind(field);
        if (wasOpen || field.Choices.Count == 0)
            return;
        field.Focus();
        _popup = _root.Add(new ChoicePopup(field, Close));
        _popup.Place(_root);
    }
}
