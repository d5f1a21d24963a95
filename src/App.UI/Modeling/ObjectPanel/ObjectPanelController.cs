using Velk.App.Scene;
using Velk.Core.Mesh.Subdivide;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// The modeling inspector. It keeps no model data: it mirrors the document and turns presses into scene and mesh commands.
/// This file holds its wiring; each section has a file of its own.
/// </summary>
public sealed partial class ObjectPanelController() : ModelingPanel("[ObjectPanel] The layout lacks a part of the object panel")
{
    private const int PollMs = 250;

    private Element _panel = null!;
    private Label? _budgetLabel;
    private (int Faces, int Triangles, SceneObject? Current, int? MeshVersion, SubdivSettings? Subdiv)? _shownBudget;
    private UiTimer? _poll;
    private bool _budgetStale;
    private ReferenceImagePanel? _referencePanel;
    private MaterialSettingsPanel? _materialPanel;

    public bool IsOpen => IsWired && _panel.Displayed;

    public void PieOpenPanel() => TogglePanel(true);

    public void Close() => TogglePanel(false);

    public void TogglePanel(bool visible)
    {
        if (!IsWired)
            return;
        _panel.Displayed = visible;
        if (visible)
            PanelRouter.Open(PanelRouter.Objects);
        else
            PanelRouter.NotifyClosed(PanelRouter.Objects);
    }

    public const string SceneTotalsPrefix = "场景合计：";

    public void RefreshBudgetLabel()
    {
        _budgetStale = false;
        if (!IsWired || _budgetLabel is null || Document is not { Current: var current } doc)
            return;
        var budget = (doc.TotalBaseFaceCount, doc.TotalTriangleCount, current, current?.Poly?.Version, current?.Subdiv?.Settings);
        if (budget == _shownBudget)
            return;
        _shownBudget = budget;
        // The label sits under the last row, so it says that its counts are the whole scene's and the subdivision the current
        // object's, lest they read as that row's.
        string subdivided = current is { Poly: { } poly, Subdiv.Settings: { Enabled: true } settings }
            ? $" · 当前对象细分 {SubdivBudget.RenderFaceCountAt(SubdivBudget.CountCorners(poly), settings.Level)}面"
            : "";
        _budgetLabel.Text = $"{SceneTotalsPrefix}基础 {budget.TotalBaseFaceCount}面 · 渲染 {budget.TotalTriangleCount}三角{subdivided}";
    }

    protected override void Wire()
    {
        _panel = Root.Get("object-panel");
        _budgetLabel = Root.Find<Label>("obj-budget-label");
        PanelRouter.Register(PanelRouter.Objects, Close);
        OnClickIfPresent("obj-collapse", Close);
        WireList();
        WireMenus();
        WireObjectOps();
        WirePrimitives();
        WireMeshChecks();
        WireTopologyTools();
        InitializeSnapping();
        _poll = Root.Poll(PollMs, Poll);
        if (Scene is null)
            return;
        _referencePanel = new ReferenceImagePanel(Root, Scene, Viewport);
        _materialPanel = new MaterialSettingsPanel(Root, Scene, Viewport);
    }

    protected override void OnObjectsChanged(SceneObject? changed)
    {
        // A rename in progress commits now, rather than in the middle of the rebuild that takes its field away.
        _list?.Blur();
        SyncList(changed);

        // Its sums walk every object, so it waits for the frame.
        _budgetStale = true;
        RefreshPrimitiveSection();
    }

    protected override void OnHistoryChanged()
    {
        RefreshBudgetLabel();

        // Baking a transform drops the parameters, and undoing it brings them back.
        if (Document?.Current?.Primitive != _shownPrimitive)
            RefreshPrimitiveSection();
    }

    protected override void OnLateUpdate()
    {
        if (_budgetStale)
            RefreshBudgetLabel();
        if (_unbuilt.Count > 0)
            BuildQueuedRows();
        StepPreviews();
    }

    protected override void OnDisable() => CancelPreviews();

    protected override void OnDestroy()
    {
        _poll?.Pause();
        _referencePanel?.Dispose();
        _materialPanel?.Dispose();
        PanelRouter.Unregister(PanelRouter.Objects);
        base.OnDestroy();
    }

    /// <summary>Follows what changes without an event: triangle counts arrive only once the display mesh is built.</summary>
    private void Poll()
    {
        RefreshBudgetLabel();
        MarkStaleIntersectionReport();
    }

    /// <summary>False while painting, which the viewport says in a toast.</summary>
    private bool EnsureEditingAllowed() => Viewport?.EnsureModelEditingAllowed() ?? true;

    // An absent field reads as empty, which no number parses from, so its refusal names the field's kind.
    private string TextOf(string fieldName) => Root.Find<TextField>(fieldName)?.Value ?? "";

    private bool IsOn(string toggleName, bool absent = false) => Root.Find<Toggle>(toggleName)?.Value ?? absent;
}
