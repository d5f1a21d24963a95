using System.Runtime.CompilerServices;
using Velk.App.Generation.Tripo;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>One generation in the history list. The panel supplies its buttons.</summary>
public sealed class GenerationRow : Element
{
    private readonly GenerationSession _session;
    private readonly Label _name = Part(new Label(), "gen-hrow-name");
    private readonly Label _credits = Part(new Label(), "gen-hrow-credits");
    private readonly Label _status = Part(new Label(), "gen-hrow-status");
    private readonly Element _progress = Part(new Element(), "gen-hrow-progress");
    private readonly Element _fill = Part(new Element(), "gen-hrow-progress-fill");
    private readonly Label _trouble = Part(new Label(TaskQueryWatch.TroubleText), "gen-hrow-trouble");
    private GenerationState _actionState;

    public GenerationRow(GenerationSession session)
        : base($"gen-hrow-{session.TaskId ?? RuntimeHelpers.GetHashCode(session.Request).ToString()}", "gen-hrow")
    {
        _session = session;
        _actionState = session.State;
        _name.Text = GenPanelLogic.RowName(session.Request.Prompt);
        Thumbnail.Add(Part(new Label("…"), PreviewThumbnails.PlaceholderName));
        _progress.Add(_fill);
        Element middle = Part(new Element(), "gen-hrow-mid");
        middle.Add(Part(new Element(), "gen-hrow-nameline")).Add(_name, _credits);
        middle.Add(new Element("", "gen-hrow-statusline")).Add(_status, _progress);
        middle.Add(_trouble);
        Add(Thumbnail, middle, Actions);
    }

    public Image Thumbnail { get; } = Part(new Image(), "gen-hrow-thumb");

    internal Element Actions { get; } = Part(new Element(), "gen-hrow-actions");

    /// <summary>The generation succeeded, but its model could not be had: the last fetch failed or brought no whole GLB.</summary>
    internal bool ModelMissing { get; set; }

    /// <summary>The model was had, but its file could not be written: it is in memory only until there is room.</summary>
    internal bool ModelHeld { get; set; }

    private const string HeldText = "·模型只在内存中：请释放磁盘空间，或导入后保存工程";

    /// <summary>A succeeded generation's refresh, shown while its model is missing, so that no other button moves.</summary>
    internal Button? Refetch { get; set; }

    /// <returns>Whether the generation is in another state than before, and so needs other buttons.</returns>
    internal bool Refresh()
    {
        GenerationState state = _session.State;
        bool missing = ModelMissing && state is GenerationState.Success;
        _credits.Text = GenPanelLogic.CreditsText(_session);
        _status.Text = GenPanelLogic.HistoryStateText(_session) + (missing ? "·模型未取到，可刷新" : ModelHeld ? HeldText : "");
        _status.SetClass("gen-hrow-status--success", state is GenerationState.Success && !missing);
        _status.SetClass("gen-hrow-status--error", state is GenerationState.Failed or GenerationState.TimedOut || missing || ModelHeld);
        _progress.Displayed = state is GenerationState.Running;
        _fill.Style.Width = Length.Percent(Math.Clamp(_session.Progress, 0, 100));
        _trouble.Displayed = _session.QueryFailing && !_session.IsFinal;
        _trouble.Text = _session.QueryTroubleText;
        Refetch?.Displayed = ModelMissing;
        bool changed = state != _actionState;
        _actionState = state;
        return changed;
    }

    internal void BeginRename() => InlineRename.Begin(_name, _name.Text, name =>
    {
        if (!string.IsNullOrWhiteSpace(name))
            _name.Text = name.Trim();
    });

    private static T Part<T>(T element, string name) where T : Element
    {
        element.Name = name;
        element.AddClass(name);
        return element;
    }
}
