using System.Runtime.CompilerServices;
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Escape, Back and a press beside a dialog each close one thing: the innermost that is open.
public sealed partial class UIRoot
{
    private const string OverlayClass = "dlg-overlay";
    private const string CardClass = "dlg-card";
    private const string DialogScrollClass = "korvane-dialog-scroll";

    private static readonly ConditionalWeakTable<Element, Action> ModalCancels = [];

    /// <summary>The dialogs that can be dismissed, and the cancel button of each.</summary>
    private static readonly Dictionary<string, string> CancelButtons = new()
    {
        ["workspace-save-confirm"] = "workspace-save-cancel",
        ["leave-confirm-overlay"] = "leave-cancel",
        ["ai-production-overlay"] = "ai-production-close",
        ["ai-production-pay-again"] = "ai-production-pay-again-cancel",
        ["obj-confirm-overlay"] = "dlg-cancel",
        ["export-dialog-overlay"] = "export-cancel",
        ["import-dialog-overlay"] = "import-cancel",
        ["open-panel-overlay"] = "open-cancel",
        ["ai-texture-overlay"] = "ai-texture-close",
        ["ai-texture-pay-again"] = "ai-texture-pay-again-cancel",
        ["toon-color-overlay"] = "toon-color-cancel",
        ["feature-help-overlay"] = "feature-help-close",
        ["open-confirm-overlay"] = "openconfirm-cancel",
        ["apk-install-overlay"] = "api-close",
        ["paint-uv-prompt-overlay"] = "puv-cancel",
        ["gen-retry-confirm-overlay"] = "gen-retry-cancel",
    };

    private bool _isPressPending;
    private int _releaseFrame = -1;

    /// <summary>
    /// Makes dismissing the dialog run <paramref name="cancel"/> in place of its cancel button; null undoes that.
    /// </summary>
    public static void BindModalCancel(Element? overlay, Action? cancel)
    {
        if (overlay is null)
            return;
        ModalCancels.Remove(overlay);
        if (cancel is not null)
            ModalCancels.Add(overlay, cancel);
    }

    /// <summary>Lets a dialog's card scroll, all but a last row of actions. Cards in the layout files need no call.</summary>
    public static void MakeCardScroll(Element card)
    {
        if (card.Children is [var first, ..] && first.HasClass(DialogScrollClass))
            return;
        bool endsInActions = card.Children is [.., var last] && last.HasClass("dlg-actions");
        var scroll = new ScrollView { Classes = DialogScrollClass };
        scroll.Add([.. card.Children.SkipLast(endsInActions ? 1 : 0)]);
        card.Insert(0, scroll);
    }

    /// <returns>Whether the dialog is hidden afterwards.</returns>
    public static bool DismissModal(Element overlay)
    {
        if (!CancelButtons.TryGetValue(overlay.Name, out string? name)
            || overlay.Find(name) is not { EnabledInHierarchy: true } button)
            return false;
        if (ModalCancels.TryGetValue(overlay, out var cancel))
            cancel();
        else
            button.Send(new ClickEvent());
        return !IsShown(overlay);
    }

    /// <summary>Dismisses the topmost dialog, or else closes the settings or generation page.</summary>
    public bool DismissTopModal() => DismissTopDialog() || ClosePage();

    public bool BlocksCanvasInput(Vector2 screenPosition) => BlocksCanvasInput(screenPosition, allowValueBubble: false);

    /// <summary>Whether a point in screen pixels lies on the UI rather than on a canvas.</summary>
    public bool BlocksCanvasInput(Vector2 screenPosition, bool allowValueBubble)
    {
        var picked = _root is null ? null : Host.Ui.PickAsPressed(Host.Ui.ScreenToPanel(screenPosition));
        if (picked is null || picked == _root || picked.Name == "viewport-panel")
            return false;
        for (var element = picked; element is not null; element = element.Parent)
        {
            if (element is Button or Field or { Name: "paint-uv-pane" })
                return true;
            if (element.Name is "viewport-spacer" or "uv-canvas-host" or "paint-stage"
                || (allowValueBubble && element.HasClass("value-bubble")))
                return false;
        }
        return true;
    }

    // The class is read as well, because the resolved display follows it only at the next UI update.
    private static bool IsShown(Element overlay) =>
        overlay.Panel is not null && !overlay.Hidden && overlay.Style.Display != Display.None;

    private void BuildModals(Element root)
    {
        root.FindAll(CardClass).ForEach(MakeCardScroll);
        root.FindAll(OverlayClass).ForEach(overlay => root.Add(overlay));
        root.On<KeyDownEvent>(OnEscapeOverDialog, trickle: true);
        root.On<KeyDownEvent>(OnUnclaimedEscape);
        root.On<SubmitEvent>(OnSubmit, trickle: true);
        root.On<PointerDownEvent>(OnPressBesideDialog, trickle: true);
        root.On<PointerUpEvent>(OnReleaseOrClick, trickle: true);
        root.On<ClickEvent>(OnReleaseOrClick, trickle: true);
    }

    private IEnumerable<Element> OpenDialogs()
    {
        Host.Ui.UpdateLayout();
        return (_root?.FindAll(OverlayClass) ?? []).Where(overlay => overlay.Displayed).Reverse();
    }

    private bool ClosePopup() => StudioDropdownMenu.ConsumeEscape(_root) || ContextMenuLayout.HideOpen(_root);

    private bool DismissTopDialog() => OpenDialogs().Any(DismissModal);

    private bool ClosePage()
    {
        if (World.Find<SettingsPanelController>() is { IsOpen: true } settings)
            settings.Toggle(false);
        else if (World.Find<GenerationPanelController>() is { IsOpen: true } generation)
            generation.TogglePanelExternal(false);
        else
            return false;
        return true;
    }

    // Focus mode hides a page, so the user can only mean to leave focus mode.
    private bool LeaveFocusOrPage()
    {
        if (!StudioViewPrefs.FocusCanvas)
            return ClosePage();
        LeaveFocusMode();
        return true;
    }

    private void OnEscapeOverDialog(KeyDownEvent e)
    {
        if (e.Key != Key.Escape)
            return;
        if (e.IsRepeat || ClosePopup() || DismissTopDialog())
            e.StopAtOnce();
    }

    /// <summary>On the way up, so that a parameter card or a field being renamed has had the key first.</summary>
    private void OnUnclaimedEscape(KeyDownEvent e)
    {
        if (e.Key == Key.Escape && LeaveFocusOrPage())
            e.StopAtOnce();
    }

    /// <summary>The button that opened a dialog keeps the focus, but Enter must not press it through the dialog.</summary>
    private void OnSubmit(SubmitEvent e)
    {
        if (OpenDialogs().Any() && e.Target.Closest<Element>(OverlayClass) is null)
            e.StopAtOnce();
    }

    private void OnPressBesideDialog(PointerDownEvent e)
    {
        _isPressPending = true;
        if (e.Target.Closest<Element>(StudioDropdownMenu.OverlayName) is not null)
            return;
        if (OpenDialogs().FirstOrDefault() is { } overlay && overlay.WorldBounds.Contains(e.Position)
            && overlay.FindByClass(CardClass)?.WorldBounds is { Width: > 0 } card
            && !card.Contains(e.Position) && DismissModal(overlay))
        {
            e.StopAtOnce();
        }
    }

    /// <summary>
    /// The end of a press that was already judged must not close a second thing; one without a press dismisses.
    /// </summary>
    private void OnReleaseOrClick(PointerEvent e)
    {
        if (_isPressPending && e is PointerUpEvent)
            (_isPressPending, _releaseFrame) = (false, Host.Clock.Frame);
        if (_releaseFrame != Host.Clock.Frame && e.Target.HasClass(OverlayClass) && IsShown(e.Target) && DismissModal(e.Target))
            e.Stop();
    }

    private void PollBack()
    {
        if (!Host.Input.Keyboard.WasPressed(Key.Back))
            return;
        bool dismissed = ClosePopup() || DismissTopModal();
        Log.Info($"[UIRoot] Android BACK dismissed={dismissed}");
        if (!dismissed && StudioViewPrefs.FocusCanvas)
            LeaveFocusMode();
    }
}
