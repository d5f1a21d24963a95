/*
 * Adapts the UI to the screen: a tablet or phone layout, padding for the safe area and a lift over
 * the on-screen keyboard. In each update EvaluateBreakpoint runs first, then PollKeyboard, then
 * ApplySafeArea, and the studio refresh calls ApplyLayoutClasses last. The order matters, because
 * PollKeyboard stores the keyboard height that ApplySafeArea turns into a bottom inset, and
 * ApplyLayoutClasses reads both those insets and the tablet flag. Each step compares with the
 * state it stored before, apart from the classes, which are set again on each refresh.
 */
using System.Globalization;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Breakpoints, the safe area and the on-screen keyboard.
public sealed partial class UIRoot
{
    /// <summary>
    /// Compared with raw screen pixels, whereas the widths and the height below are compared with
    /// the root's resolved size in panel units.
    /// </summary>
    private const float TabletShortSide = 600;
    private const float SnugWidth = 1160;
    private const float MediumWidth = 760;
    private const float CompactHeaderWidth = 700;
    private const float NarrowWidth = 520;
    private const float ShortHeight = 480;
    private const float FloatMargin = 12;
    private const double KeyboardPollSeconds = 0.1;
    private const int RevealFieldMs = 150;

    private readonly Element _safeLeft = new();
    private readonly Element _safeRight = new();
    private readonly Element _safeTop = new();
    private readonly Element _safeBottom = new();
    private bool _layoutInitialized;
    /// <summary>
    /// Null until insets are applied; OnEnable resets it so that the next pass writes the styles
    /// again.
    /// </summary>
    private Edges? _appliedSafeArea;
    private double _nextKeyboardPoll;
    /// <summary>
    /// Compared as a whole, so a new field, a new height or a new screen size each count as a
    /// change.
    /// </summary>
    private (TextInput? Field, float Height, Vector2 Screen) _keyboard;

    private bool IsKeyboardUp => _keyboard.Height > 1;

    private void BuildSafeAreaBackdrop(Element root)
    {
        foreach (var strip in (Element[])[_safeLeft, _safeRight, _safeTop, _safeBottom])
        {
            strip.IgnoresPicking = true;
            strip.AddClass("korvane-safe-strip");
            strip.Style.Inset = 0;
            // At index 0 the strips come before the layout's own elements in child order.
            root.Insert(0, strip);
        }
        // Each strip lets go of the edge opposite its own and stays pinned to the other three; the
        // width or height set by ApplySafeArea then decides how far it reaches in.
        _safeLeft.Style.Right = _safeRight.Style.Left = _safeTop.Style.Bottom = _safeBottom.Style.Top = null;
    }

    private void EvaluateBreakpoint(Element root)
    {
        float shortSide = MathF.Min(Host.Screen.Width, Host.Screen.Height);
        bool tablet = shortSide >= TabletShortSide;
        // Without the flag, a first evaluation that yields phone would equal the property's
        // initial false and leave the root with neither class.
        if (_layoutInitialized && tablet == IsTabletLayout)
            return;
        (_layoutInitialized, IsTabletLayout) = (true, tablet);
        root.SetClass("layout-tablet", tablet);
        root.SetClass("layout-phone", !tablet);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[UIRoot] layout={(tablet ? "Tablet" : "Phone")} (shortSide={shortSide:0.#}px, screen-size scaling)"));
        // Raised after the property and the classes are set, so handlers see the new state. The
        // first evaluation after each enable raises it too, even if the mode is the same.
        LayoutModeChanged?.Invoke(tablet);
    }

    private void ApplySafeArea(Element root)
    {
        var (safe, size, scale) = (Host.Screen.SafeArea, Host.Screen.Size, Host.Ui.Scale);
        // Screen y runs upward, so the low corner holds the left and bottom insets. The keyboard
        // covers the bottom inset instead of adding to it: a safe area starting at (88, 42) with a
        // keyboard of 600 at scale 2 gives 44 and 300.
        var low = Vector2.Max(safe.Position, new Vector2(0, _keyboard.Height)) / scale;
        // Clamped, so a safe area reaching past the screen gives no negative padding.
        var high = Vector2.Max(size - safe.Max, Vector2.Zero) / scale;
        var insets = new Edges(low.X, high.Y, high.X, low.Y);
        if (insets == _appliedSafeArea)
            return;

        _appliedSafeArea = insets;
        SetPadding(root, insets, 0);
        (_safeLeft.Style.Width, _safeRight.Style.Width) = (insets.Left, insets.Right);
        (_safeTop.Style.Height, _safeBottom.Style.Height) = (insets.Top, insets.Bottom);
        (_focusExit.Style.Right, _focusExit.Style.Top) = (insets.Right + FloatMargin, insets.Top + FloatMargin);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[UIRoot] safeArea insets(dp) L{low.X:0.#} B{low.Y:0.#} R{high.X:0.#} T{high.Y:0.#} (scale={scale:0.##})"));
    }

    private static void SetPadding(Element element, Edges insets, float extra)
    {
        var style = element.Style;
        (style.PaddingLeft, style.PaddingRight) = (insets.Left + extra, insets.Right + extra);
        (style.PaddingTop, style.PaddingBottom) = (insets.Top + extra, insets.Bottom + extra);
    }

    private void ApplyLayoutClasses(Element root)
    {
        // Zero insets until ApplySafeArea has run. They are taken off the width but not off the
        // height that decides the short class.
        var insets = _appliedSafeArea.GetValueOrDefault();
        float width = root.Resolved.Width - insets.Horizontal;
        bool isShort = root.Resolved.Height < ShortHeight;
        root.SetClass("korvane-layout-snug", width < SnugWidth);
        // The width classes add up: a width of 500 has snug, medium and narrow together. A width
        // of exactly 760 counts as medium, but exactly 1160 is not snug.
        root.SetClass("korvane-layout-medium", width <= MediumWidth);
        root.SetClass("korvane-layout-phone", !IsTabletLayout);
        root.SetClass("korvane-layout-narrow", width < NarrowWidth);
        root.SetClass("korvane-layout-short", isShort);
        root.SetClass("korvane-header-compact", isShort && (!IsTabletLayout || width < CompactHeaderWidth));

        // Card overlays get the insets themselves plus the margin, so a left inset of 44 becomes
        // 56. Going through the children on each refresh catches cards added since the last one.
        for (int i = 0; i < root.Children.Count; i++)
        {
            if (root.Children[i].HasClass(ParamCard.OverlayClass))
                SetPadding(root.Children[i], insets, FloatMargin);
        }
    }

    /// <summary>Lifts the layout over an on-screen keyboard. The toolkit itself takes the focus from a hidden field.</summary>
    private void PollKeyboard(Element root)
    {
        if (Host.Clock.Now < _nextKeyboardPoll)
            return;
        _nextKeyboardPoll = Host.Clock.Now + KeyboardPollSeconds;
        var field = Host.Ui.Focused as TextInput;
        // The height is read only while a text input has the focus; with any other focus it counts
        // as zero.
        var keyboard = (field, field is null ? 0 : Host.Screen.KeyboardHeight, Host.Screen.Size);
        if (keyboard == _keyboard)
            return;
        _keyboard = keyboard;
        root.SetClass("korvane-keyboard", IsKeyboardUp);
        // The delay lets the bottom inset, applied later in this update, reach the layout before
        // anything scrolls.
        if (IsKeyboardUp)
            field?.After(RevealFieldMs, RevealKeyboardField);
    }

    private void RevealKeyboardField()
    {
        // Read at the time of the call, so if the focus has moved during the delay, the field last
        // polled is revealed, or none.
        if (_keyboard.Field is not { } field)
            return;
        // Goes from the innermost scroll view outward, since a field can be out of sight in an
        // outer one as well.
        for (var scroll = field.Closest<ScrollView>(); scroll is not null; scroll = scroll.Parent?.Closest<ScrollView>())
            scroll.ScrollTo(field);
    }
}
