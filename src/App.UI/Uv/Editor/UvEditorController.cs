using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// The UV workspace: a canvas with the current object's layout, and the tools around it. Its pointer comes from the viewport, and
/// every change goes back there as one command. This file keeps the canvas in step with the object.
/// </summary>
public sealed partial class UvEditorController : Component, IWorkspaceController
{
    private readonly UvIslandSelection _sel = new();
    private readonly UvCanvasElement _canvas = new();
    private readonly ValueBubble _uvBubble = new();
    private readonly ParamCard _uvCard = new();
    private readonly RadialPieMenu _uvPie = new();
    private readonly LassoOverlayElement _uvLassoOverlay = new("uv-lasso-overlay");
    private Element? _panel;
    private UvCanvasModel? _model;
    private Revision _shown;

    public StudioWorkspace Workspace => StudioWorkspace.Uv;
    public bool IsOpen { get; private set; }

    public UvSelectionMode SelectionMode
    {
        get => _sel.Mode;
        set
        {
            _sel.Mode = value;
            ApplyPanelLogic();
        }
    }

    private SceneViewport? Viewport => field ??= World.Find<SceneViewport>();
    private SceneObject? Current => Viewport?.CurrentObject;
    private bool IsLocked => Viewport is { } viewport && UvLockGate.IsUvDisabled(viewport.UvLock);
    private int IslandCount => _model?.IslandCount ?? 0;

    public void SetOpen(bool open)
    {
        if (_panel is null)
            return;
        SettleLiveEdits();
        IsOpen = _panel.Displayed = open;
        _selectionModes?.Hidden = !open;
        Viewport?.SetUvEditorOpen(open);
        Viewport?.SyncUvSpacePaintArmed();
        if (!open)
            return;
        _sel.Mode = UvSelectionMode.Replace;
        Refresh(force: true);
    }

    public void SelectWorkspace() => RequestWorkspace(StudioWorkspace.Uv);

    public void Toggle() => RequestWorkspace(IsOpen ? StudioWorkspace.Model : StudioWorkspace.Uv);

    /// <summary>
    /// Rebuilds the canvas when the object's UVs have changed. Forced, or for another object, it also fits the view.
    /// </summary>
    public void Refresh(bool force)
    {
        if (!force && Revision.Of(Current) == _shown)
            return;
        bool sameFaces = Revision.Of(Current).HasFacesOf(_shown);
        if (!sameFaces)
        {
            CancelGesture();
            InvalidateXformContext();
        }
        bool refit = force || Current != _shown.Object;
        _shown = Revision.Of(Current);
        RebuildModel(sameFaces);
        DropQualityReport();
        _canvas.SetModel(_model, refit);
        ShowStatistics();
        ShowSelection();
    }

    public void OnSelectionChanged()
    {
        InvalidateXformContext();
        ShowSelection();
    }

    public void ToggleSelectionMode(UvSelectionMode mode) => SelectionMode = _sel.Mode == mode ? UvSelectionMode.Replace : mode;

    public void SelectAllIslands() => ChangeSelection(() => _sel.SelectAll(IslandCount));

    public void InvertSelection() => ChangeSelection(() => _sel.Invert(IslandCount));

    public void ClearSelection() => ChangeSelection(_sel.Clear);

    protected override void OnStart()
    {
        var root = Node.Get<UiDocument>()?.Root;
        if (root?.Find("uv-panel") is not { } panel)
        {
            Log.Error("[UvEditor] 布局文档 ViewportPanel 缺少 uv-panel，UV 编辑器不可用");
            Enabled = false;
            return;
        }
        _panel = panel;
        panel.Displayed = false;
        panel.Find("uv-canvas-host")?.Insert(0, _canvas);
        _uvBubble.Attach(panel, "uv-value-bubble", "uv-bubble");
        _uvCard.Attach(panel, _canvas);
        _uvPie.Attach(panel);
        root.Add(_uvLassoOverlay);
        WireControls(root);
        ApplyPanelLogic();
    }

    protected override void OnUpdate()
    {
        if (!IsOpen)
            return;
        Refresh(force: false);
        Viewport?.SyncUvSpacePaintArmed();
        if (IsLocked != _shownLocked)
            ApplyPanelLogic();
        CheckUvLongPress();
    }

    private void RequestWorkspace(StudioWorkspace workspace) =>
        World.Find<ProjectIOController>()?.RequestWorkspace(workspace, null);

    private void RebuildModel(bool sameFaces)
    {
        var before = _model?.Islands;
        var seams = _shown.SeamCount > 0 ? _shown.Object?.Seams : null;
        // A drag moves UVs only, so the model it started with takes them in place of a new one.
        _model = _shown.Poly is not { } poly ? null
            : _drag is not { } drag ? UvCanvasModel.Build(poly, seams)
            : sameFaces && before == drag.Islands && _model!.SeamCount == (seams?.Count ?? 0) && _model.TryRefreshUvs(poly)
                ? _model
            : UvCanvasModel.Build(poly, seams, drag.Islands);

        // Islands are numbered anew when they merge or part, so the selection follows its faces.
        if (sameFaces && _model?.Islands is { } after && after != before)
            _sel.ApplyMany(
                [.. UvEditCommand.ExpandFaces(before, _sel.Ids).Select(face => after.FaceIsland[face])], UvSelectionMode.Replace);
        _sel.Prune(IslandCount);
    }

    private void ChangeSelection(Action change)
    {
        CancelGesture();
        Refresh(force: false);
        change();
        OnSelectionChanged();
    }

    private void ShowSelection()
    {
        _canvas.SetSelectedIslands(_sel);
        RefreshHandles();
        ApplyPanelLogic();
    }

    /// <summary>Runs the command and, unless it was refused or waits for the user, confirms it with an undo button.</summary>
    private bool Run(IUndoCommand command, Func<string?> confirmation)
    {
        if (Viewport is not { } viewport || !viewport.TryRunCommand(command))
            return false;
        if (confirmation() is { } text)
            viewport.ShowUndoToast(text);
        return true;
    }

    /// <summary>
    /// What the canvas was built from. Objects count by instance, as a reopened project repeats ids and versions.
    /// </summary>
    private readonly record struct Revision(
        SceneObject? Object, EditablePoly? Poly, int PolyVersion, int UvVersion, int SeamCount)
    {
        public static Revision Of(SceneObject? obj) =>
            obj is null ? default : new(obj, obj.Poly, obj.Poly?.Version ?? -1, obj.UvVersion, obj.SeamsOrNull?.Count ?? 0);

        public bool HasFacesOf(Revision other) =>
            Object == other.Object && Poly == other.Poly && PolyVersion == other.PolyVersion;
    }
}
