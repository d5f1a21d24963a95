/*
 * Shows a modal prompt when the viewport asks for a decision and hands the answer back to it.
 * PaintUvPromptRequested shows the overlay, and each of the three choices goes through Answer,
 * which hides it, before the viewport resolves or cancels the waiting edit. OnStart wires the
 * prompt and OnDestroy unwires it.
 */
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Asks what becomes of an object's paint before an edit that changes its UVs runs. It works in every workspace.
public sealed partial class PaintEntryController
{
    private Element? _uvPromptOverlay;

    public bool UvPromptShownForTest => _uvPromptOverlay?.Hidden == false;

    /// <summary>"keep", "discard" or "cancel"; null until the latest prompt is answered.</summary>
    public string? LastUvPromptChoiceForTest { get; private set; }

    /// <summary>
    /// Answer runs before the viewport resolves, so a further prompt raised while resolving would
    /// stay on screen.
    /// </summary>
    public void OnUvPromptKeep() => Answer("keep")?.ResolvePaintUvPrompt(UvPaintChoice.Keep);

    public void OnUvPromptDiscard() => Answer("discard")?.ResolvePaintUvPrompt(UvPaintChoice.Discard);

    public void OnUvPromptCancel() => Answer("cancel")?.CancelPaintUvPrompt();

    private void WirePrompt(ControlBindings controls)
    {
        _uvPromptOverlay = controls.Scope.Find("paint-uv-prompt-overlay");
        // Returning here also skips the subscription below, so requests from the viewport do not
        // reach this controller.
        if (_uvPromptOverlay is null)
        {
            Log.Warning("[PaintEntry] 缺 paint-uv-prompt-overlay —— 改 UV 冲突将走兜底（保留）");
            return;
        }
        _uvPromptOverlay.Find<Label>("puv-title")?.Text = UvPaintGate.PromptTitle;
        _uvPromptOverlay.Find<Label>("puv-keep-hint")?.Text = $"{UvPaintGate.KeepLabel}：{UvPaintGate.KeepHint}";
        _uvPromptOverlay.Find<Label>("puv-discard-hint")?.Text = $"{UvPaintGate.DiscardLabel}：{UvPaintGate.DiscardHint}";
        controls.Click("puv-keep", OnUvPromptKeep)?.Text = UvPaintGate.KeepLabel;
        controls.Click("puv-discard", OnUvPromptDiscard)?.Text = UvPaintGate.DiscardLabel;
        controls.Click("puv-cancel", OnUvPromptCancel)?.Text = UvPaintGate.CancelLabel;
        // Cancelling through the UI root takes the same route as the cancel button, so the waiting
        // viewport still gets an answer.
        UIRoot.BindModalCancel(_uvPromptOverlay, OnUvPromptCancel);
        Viewport?.PaintUvPromptRequested += OnUvPromptRequested;
    }

    private void UnwirePrompt()
    {
        UIRoot.BindModalCancel(_uvPromptOverlay, null);
        // Harmless when WirePrompt returned early, since removing a handler that was not added
        // does nothing.
        Viewport?.PaintUvPromptRequested -= OnUvPromptRequested;
        _uvPromptOverlay?.Hidden = true;
    }

    private void OnUvPromptRequested(string commandType)
    {
        LastUvPromptChoiceForTest = null;
        _uvPromptOverlay?.Hidden = false;
        _uvPromptOverlay?.BringToFront();
        Log.Info($"[Paint-UV] 待决：{commandType}（请选 保留／丢弃／取消）");
    }

    /// <summary>Closes the prompt and gives the viewport, which is waiting for the answer.</summary>
    private SceneViewport? Answer(string choice)
    {
        LastUvPromptChoiceForTest = choice;
        _uvPromptOverlay?.Hidden = true;
        return Viewport;
    }
}
