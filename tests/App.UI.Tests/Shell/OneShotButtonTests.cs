/*
 * Guards buttons that start a single action against acting twice on a double click, while a later
 * or unrelated click must still count. The first test attaches a counter to each listed button and
 * clicks it twice with no time between; the second sends real mouse and pen input through the
 * workspace switch prompt. The AI buttons are handled in groups, each after its dialog has been
 * opened.
 */
using Velk.App.Generation.Tripo;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public sealed class OneShotButtonTests
{
    // Every button that starts an import, export, apply, submit or save, and the AI dialogs' actions.
    private static readonly string[] OneShot =
    [
        "btn-save", "open-ok", "openconfirm-ok", "import-ok", "export-ok", "export-save-system", "export-share", "export-copy-path",
        "gen-submit", "gen-byok-save", "api-install", "paint-pressure-save", "param-card-apply", "workspace-save-apply", "leave-save", "leave-discard",
        "settings-save", "settings-history-apply", "settings-update-check", "settings-update-install", "settings-delete",
        "obj-snap-apply", "obj-symmetry-apply", "obj-inset-distance-apply", "obj-bridge-apply", "obj-dissolve-apply",
        "obj-detach-apply", "obj-material-apply", "obj-prim-apply", "obj-mesh-repair", "obj-op-unify", "obj-op-flip",
        "obj-op-reset", "obj-op-center", "obj-sm-auto", "obj-sm-clear", "ref-import", "ref-apply",
        "uv-unwrap", "uv-unwrap-selected", "uv-reset", "uv-density-run", "uv-pack-run",
        "ai-production-submit", "ai-production-refresh", "ai-production-accept", "ai-production-deliver",
        "ai-production-library-export", "ai-texture-generate", "ai-texture-refresh", "ai-texture-apply",
    ];

    [Fact]
    public void EveryOneShotButtonActsOnceForADoubleClickAndAgainForALaterClick()
    {
        using var rig = StudioRig.WithRobot();
        // Filled by DoubleClick with the number of clicks each button let through.
        var counts = new Dictionary<string, int>();
        foreach (string name in OneShot.Where(name => !name.StartsWith("ai-")))
            DoubleClick(name);
        // The dialog is opened and settled before its buttons are looked up, as is the texture
        // dialog further down.
        rig.Find<GenerationPanelController>().Production!.Open(TripoOperation.Decimate);
        rig.Settle();
        foreach (string name in OneShot.Where(name => name.StartsWith("ai-production-")))
            DoubleClick(name);
        rig.Find<PaintEntryController>().AiTexture!.OpenWithPbr(false);
        rig.Settle();
        foreach (string name in OneShot.Where(name => name.StartsWith("ai-texture-")))
            DoubleClick(name);
        // Joining the offenders into one string makes a failure name each wrong button with its
        // count, where a plain count would not.
        Assert.Equal("", string.Join(" ", counts.Where(pair => pair.Value != 1)));

        // Half a second ends the double click, so one more click on a texture button must raise
        // its count from 1 to 2.
        rig.Test.StepSeconds(0.5);
        foreach (string name in OneShot.Where(name => name.StartsWith("ai-texture-")))
            ClickOf(name).Click();
        Assert.Equal("", string.Join(" ", counts.Where(pair => pair.Key.StartsWith("ai-texture-") && pair.Value != 2)));

        // The counter is added beside the button's own handlers, so the real action runs too. It
        // starts at zero before the two clicks, and a correct button leaves it at one.
        void DoubleClick(string name)
        {
            var button = ClickOf(name);
            counts[name] = 0;
            button.Clicked += () => counts[name]++;
            button.Click();
            button.Click();
        }

        // Some wait for a selection or a change; what counts here is how they take clicks.
        Button ClickOf(string name)
        {
            var button = rig.Root.Get<Button>(name);
            // Enables the button and every ancestor up to the root, so that a disabled panel
            // cannot hold the click back and pass for double click protection.
            for (Element? element = button; element is not null; element = element.Parent)
                element.Enabled = true;
            return button;
        }
    }

    [Fact]
    public void AQuickClickAfterThePenReopenedTheSwitchPromptStillSwitches()
    {
        // Well within a double click's time of the mouse's first click, which the pen's press has ended.
        using var rig = StudioRig.WithRobot();
        const int mouse = InputEvent.MousePointerId, pen = InputEvent.PenPointerId;
        List<StudioWorkspace> after = [];
        // Both workspace buttons only open the prompt; its apply button does the switch. The
        // workspace after each press is therefore Model, Uv, Uv, Model.
        foreach (var (pointer, name) in new[]
            { (mouse, "btn-uv"), (mouse, "workspace-save-apply"), (pen, "korvane-work-model"), (mouse, "workspace-save-apply") })
        {
            var at = rig.ScreenPoint(rig[name]);
            rig.Test.Input.QueuePointer(InputEventKind.PointerMove, pointer, at);
            rig.Test.Input.QueuePointer(InputEventKind.PointerDown, pointer, at);
            rig.Test.Input.QueuePointer(InputEventKind.PointerUp, pointer, at);
            // Input is flushed with no wait between presses, which keeps the second apply click
            // close in time to the first.
            rig.Test.FlushInput();
            after.Add(rig.Find<ProjectIOController>().CurrentWorkspace);
        }
        Assert.Equal([StudioWorkspace.Model, StudioWorkspace.Uv, StudioWorkspace.Uv, StudioWorkspace.Model], after);
    }
}
