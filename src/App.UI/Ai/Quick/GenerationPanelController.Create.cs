/*
 * Runs the creation form of the panel: prompt, engine, face tier, texture switch and submit
 * button. WireCreation finds the controls, connects their handlers and then sets the first values.
 * Each later change to a control ends in RefreshMainButton, which recomputes the button's text and
 * availability from the current state. OnSubmit turns the form into a request and hands it to
 * CreateAfterAsking.
 */
using Velk.App.Generation;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class GenerationPanelController
{
    /// <summary>
    /// An entry in the engine dropdown that acts as a command: choosing it lists all engines.
    /// </summary>
    private const string MoreEngines = "更多引擎…";
    private const int EnginesShownAtFirst = 2;

    /// <summary>In the order of <see cref="GenFaceTier"/>.</summary>
    private static readonly string[] FaceButtons = ["gen-fl-coarse", "gen-fl-medium", "gen-fl-fine"];

    /// <summary>
    /// The four controls are null until WireCreation has run, so nothing that reads them may be
    /// called earlier.
    /// </summary>
    private TextField _prompt = null!;
    private Dropdown _engine = null!;
    private Toggle _pbr = null!;
    private Button _submit = null!;
    private GenEngineTier _tier = GenEngineCatalog.Default;
    private GenFaceTier _face = GenFaceTier.Medium;
    private bool _flagship;

    private void WireCreation()
    {
        // Read once, and false when there is no probe. It goes into the face limits of both labels
        // and requests.
        _flagship = World.Find<PerformanceProbe>()?.CurrentTier
            is PerformanceProbe.Tier.FlagshipTablet or PerformanceProbe.Tier.FlagshipPhone;
        _prompt = Panel.Get<TextField>("gen-prompt");
        _engine = Panel.Get<Dropdown>("gen-engine");
        _pbr = Panel.Get<Toggle>("gen-pbr");
        // All four controls must be assigned before the first values are set below, because those
        // calls reach RefreshMainButton, which reads them.
        _submit = Panel.OnClick("gen-submit", OnSubmit);
        _prompt.Changed += OnPromptChanged;
        _engine.Changed += OnEngineChosen;
        _pbr.Changed += _ => RefreshMainButton();
        GenPresetStore.Changed += OnPresetChanged;
        // The index forms the element name, so three samples use gen-chip-0 to gen-chip-2, and a
        // further sample needs a matching button in the panel.
        foreach ((int index, string sample) in GenPanelLogic.PromptChips.Index())
            Panel.OnClick($"gen-chip-{index}", () => _prompt.Value = sample).Text = sample;
        foreach (GenFaceTier face in Enum.GetValues<GenFaceTier>())
            Panel.OnClick(FaceButtons[(int)face], () => Choose(_tier, face));
        // The event reports later changes alone, so the stored preset is applied once by hand.
        OnPresetChanged(GenPresetStore.Current);
        ListEngines(all: false);
        Choose(_tier, _face);
    }

    private void OnPresetChanged(GenPreset preset) => _pbr.Value = preset == GenPreset.Quality;

    private void OnPromptChanged(string prompt)
    {
        var counter = Panel.Get<Label>("gen-prompt-counter");
        counter.Text = GenPanelLogic.PromptCounter(prompt) ?? "";
        // The counter's parent is hidden with it, so a short prompt leaves no empty frame.
        counter.Parent!.Displayed = counter.Text.Length > 0;
        Panel.Get("gen-prompt-placeholder").Displayed = prompt.Length == 0;
        RefreshMainButton();
    }

    private void ListEngines(bool all)
    {
        IEnumerable<string> names = Enum.GetValues<GenEngineTier>().Select(GenEngineCatalog.DisplayName);
        _engine.Choices = [.. all ? names : names.Take(EnginesShownAtFirst).Append(MoreEngines)];
        // Set without notice, since a normal assignment would run OnEngineChosen from inside a
        // list update. After a click on the "more" entry this also puts the current tier's name
        // back in the box.
        _engine.SetValueWithoutNotify(GenEngineCatalog.DisplayName(_tier));
    }

    private void OnEngineChosen(string name)
    {
        if (name == MoreEngines)
            ListEngines(all: true);
        // Tiers are found by display name, so two tiers sharing a name would both match and the
        // later one would win.
        foreach (GenEngineTier tier in Enum.GetValues<GenEngineTier>().Where(tier => GenEngineCatalog.DisplayName(tier) == name))
            Choose(tier, _face);
    }

    private void Choose(GenEngineTier tier, GenFaceTier face)
    {
        (_tier, _face) = (tier, face);
        foreach (GenFaceTier offered in Enum.GetValues<GenFaceTier>())
        {
            var segment = Panel.Get<Button>(FaceButtons[(int)offered]);
            // All labels are rewritten, not just the chosen one, because each limit depends on the
            // engine tier.
            segment.Text = GenPanelLogic.FaceTierLabel(tier, offered, _flagship);
            segment.SetClass("gen-seg--active", offered == face);
        }

        RefreshMainButton();
    }

    private void RefreshMainButton() =>
        (_submit.Text, _submit.Enabled) = GenPanelLogic.MainButton(State, _tier, _pbr.Value, _prompt.Value);

    private void OnSubmit()
    {
        // Tested before the prompt, as the button is enabled without a key even when the prompt is
        // empty; the click then scrolls to the key field and focuses it.
        if (State == GenPanelState.NoKey)
        {
            Panel.Find<ScrollView>("generation-scroll")?.ScrollTo(Panel.Get("gen-byok"));
            KeyField.Focus();
        }
        else if (!GenPanelLogic.PromptValid(_prompt.Value))
        {
            Toast?.ShowError("请先描述要生成的模型");
        }
        else
        {
            // Taken at the click, so the callback works with the text that was submitted even if
            // the box has changed since. It stays untrimmed, while the request holds the trimmed
            // prompt.
            string typed = _prompt.Value;
            CreateAfterAsking(GenPanelLogic.BuildRequest(_tier, typed, _face, _pbr.Value, _flagship), "提交", created: session =>
            {
                // One that waits for a place is not recorded before it leaves: the box empties now, and fills again if
                // the record refuses it then.
                bool waits = Queue.IsWaiting(session);
                // Keeps the text with the session, together with whether the box was emptied
                // early, so that it can be put back.
                _typed[session] = (typed, waits);
                if (waits)
                    EmptyPrompt(typed);
            });
        }
    }
}
