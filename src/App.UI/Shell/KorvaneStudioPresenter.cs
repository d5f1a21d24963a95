/*
 * Dresses the shell with icons and extra elements once, on construction, and from then on keeps
 * its controls current by polling. The constructor hooks up the buttons and hands Rename and
 * ApplyTransform to ObjectFields as its edit callbacks. Refresh looks for the scene, viewport and
 * project controller until each exists, then pushes their state into buttons, fields and labels.
 * Edits run the other way, from a field to the current object, and only while the viewport allows
 * model editing.
 */
using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Decorates the shell and keeps its top bar, inspector and status line in step with the document.</summary>
public sealed class KorvaneStudioPresenter
{
    /// <summary>
    /// Kinds up to this one, btn-object to btn-lasso, get the tool style; btn-save at 7 is the
    /// first styled as an action.
    /// </summary>
    private const int LastToolKind = 6;
    private const double RefreshSeconds = 0.2;
    private const float MaxScale = 1000;

    /// <summary>A button's icon kind is its place here.</summary>
    private static readonly string[] BarButtons =
    [
        "btn-object", "btn-vertex", "btn-edge", "btn-face", "btn-border", "btn-element", "btn-lasso",
        "btn-save", "btn-open", "btn-export", "btn-gen-panel", "btn-settings", "korvane-fit", "korvane-undo", "korvane-redo",
    ];

    /// <summary>
    /// Kinds are written out because they do not follow the list's order, and some are shared: 6
    /// draws the same icon here as on btn-lasso.
    /// </summary>
    private static readonly (string Button, int Kind)[] WorkspaceTools =
    [
        ("uv-tool-block", 0), ("uv-tool-lasso", 6), ("uv-tool-rot90", 18), ("uv-tool-mirror", 12), ("uv-tool-shareu", 9),
        ("paint-tool-brush", 19), ("paint-tool-eraser", 20), ("paint-tool-eyedropper", 21), ("paint-tool-fill", 22),
        ("paint-tool-clear", 15),
    ];

    /// <summary>
    /// ShowHistoryButton recognises undo by comparing with this value. Records compare by content,
    /// so the undo and redo texts must not become identical.
    /// </summary>
    private static readonly HistoryTips UndoTips = new(
        "撤销上一步操作", "撤销：没有可撤销的操作", "撤销：绘画模式只能撤销当前对象的笔触，现在没有；模型编辑请切换到建模");

    private static readonly HistoryTips RedoTips = new(
        "重做刚撤销的操作", "重做：没有刚撤销的操作（新的编辑会清除重做）", "重做：绘画模式只能重做当前对象的笔触，现在没有；模型编辑请切换到建模");

    private readonly Element _root;
    /// <summary>
    /// Read once at construction, so Host.Current must be set before a presenter is made.
    /// </summary>
    private readonly World _world = Host.Current.World;
    private readonly Label _emptyHint = new("场景为空", "korvane-empty-hint") { Name = "korvane-empty-hint", IgnoresPicking = true };
    private readonly Button _undo;
    private readonly Button _redo;
    private readonly Button _duplicate;
    private readonly Button _delete;
    private readonly Button _projectName;
    private readonly Button _saveState;
    private readonly Button _modelTab;
    private readonly Element? _uvTab;
    private readonly Element? _paintTab;
    private readonly Element? _saveDot;
    private readonly Element? _objectPanel;
    private readonly StatusLine _status;
    private readonly ObjectFields _fields;
    /// <summary>
    /// This and the next two stay null until Refresh finds them; once found, they are kept and not
    /// searched for again.
    /// </summary>
    private SceneRoot? _scene;
    private SceneViewport? _viewport;
    private ProjectIOController? _projects;
    /// <summary>
    /// Clock time before which Refresh returns at once; setting it to 0 lets the next call through.
    /// </summary>
    private double _nextRefresh;

    /// <exception cref="InvalidOperationException">The layout lacks a required element.</exception>
    public KorvaneStudioPresenter(Element root)
    {
        _root = root;
        Decorate();
        _status = new StatusLine(root);
        _fields = new ObjectFields(root, Rename, ApplyTransform);
        (_uvTab, _paintTab) = (root.Find("btn-uv"), root.Find("btn-paint"));
        (_saveDot, _objectPanel) = (root.FindByClass("korvane-save-dot"), root.Find("object-panel"));

        // The handlers read the fields when clicked, not when wired, so a click before the
        // viewport is found does nothing instead of failing.
        _undo = root.OnClick("korvane-undo", () => _viewport?.Undo());
        _redo = root.OnClick("korvane-redo", () => _viewport?.Redo());
        _duplicate = root.OnClick("korvane-duplicate", () => _world.Find<ObjectPanelController>()?.PieDuplicate(Current));
        _delete = root.OnClick("korvane-delete", () => _world.Find<ObjectPanelController>()?.PieDeleteRequest(Current));
        _projectName = root.OnClick("korvane-project-name", () => Tell("有未保存的更改，请点击保存。圆点表示工程状态。", "工程已保存。圆点表示工程状态。"));
        _saveState = root.OnClick("korvane-save-state", () => Tell("有未保存的更改，请点击保存", "工程已保存"));
        _modelTab = root.OnClick("korvane-work-model", ReturnToModeling);
        foreach (string name in (string[])["korvane-fit", "paint-fit"])
            root.Find<Button>(name)?.Clicked += () => ObjectPanelController.FocusOn(Current);
    }

    public KorvaneViewportGuide Guide { get; } = new();

    /// <summary>
    /// Null while no scene has been found as well as when the document has no current object.
    /// </summary>
    private SceneObject? Current => _scene?.Doc.Current;

    /// <summary>Called every frame; it does its work five times a second.</summary>
    public void Refresh()
    {
        double now = _world.Host.Clock.Now;
        if (now < _nextRefresh)
            return;
        // Counted from now and not from the missed due time, so a long frame causes no burst of
        // catching up: a run at 10.07 sets the next to 10.27.
        _nextRefresh = now + RefreshSeconds;
        _scene ??= _world.Find<SceneRoot>();
        // The null test also guards the subscription: the handler is added only in the pass that
        // finds the viewport, not again at each refresh.
        if (_viewport is null && _world.Find<SceneViewport>() is { } viewport)
        {
            // A change of history shows in the next frame, so that a redo pressed right after an undo is not lost.
            _viewport = viewport;
            viewport.HistoryChanged += () => _nextRefresh = 0;
        }
        _projects ??= _world.Find<ProjectIOController>();

        // Editing needs a viewport that is known not to be painting, so a missing one blocks it.
        // The object panel below is looser and stays enabled until painting is known to be on.
        bool editable = Current is not null && _viewport is { PaintModeOpen: false };
        _objectPanel?.Enabled = _viewport is not { PaintModeOpen: true };
        _duplicate.Enabled = _delete.Enabled = editable;
        ShowHistoryButton(_undo, _viewport is { CanUndo: true }, UndoTips);
        ShowHistoryButton(_redo, _viewport is { CanRedo: true }, RedoTips);
        _fields.Show(Current, editable);
        // With no scene yet, the comparison with null is false, so the hint shows then too.
        _emptyHint.Hidden = _scene?.Doc.Objects.Count > 0;
        _status.Show(_scene?.Doc);
        if (_projects is not null)
            ShowProject(_projects.ProjectName, _projects.HasUnsavedChanges);
    }

    // A disabled button says why, as the other bar buttons do: painting narrows the history to the object's strokes.
    private void ShowHistoryButton(Button button, bool enabled, HistoryTips tips)
    {
        button.Enabled = enabled;
        // The first case that fits wins: painting outranks the viewport's own reason, and that
        // reason is asked for only for undo.
        button.Tooltip = enabled ? tips.Enabled
            : _viewport is { PaintModeOpen: true } ? tips.WhilePainting
            : tips == UndoTips && _viewport?.WhyNoUndo is { } why ? $"撤销：{why}"
            : tips.Empty;
    }

    private sealed record HistoryTips(string Enabled, string Empty, string WhilePainting);

    /// <summary>
    /// UV wins when both are true, so no more than one tab is marked active.
    /// </summary>
    public void ShowWorkspace(bool uv, bool paint)
    {
        _modelTab.SetClass("k-btn--active", !uv && !paint);
        _uvTab?.SetClass("k-btn--active", uv);
        _paintTab?.SetClass("k-btn--active", paint && !uv);
    }

    /// <summary>Sets one position component, or with <paramref name="scale"/> the uniform scale, as one undoable step.</summary>
    public void ApplyTransform(int axis, float value, bool scale)
    {
        // A missing viewport counts as a refusal here, which is why the code below can use it
        // without a null check.
        if (Current is not { } obj || !float.IsFinite(value) || _viewport?.EnsureModelEditingAllowed() != true)
            return;

        // A held gizmo drag is cancelled first; otherwise its half-way transform would become what this step undoes to.
        _viewport.SettleLiveEdits();
        // The command receives these old values while the object already holds the new ones, so
        // they must be read after settling and before SetTransform.
        var (position, rotation, size) = (obj.PositionVector, obj.RotEulerVector, obj.ScaleVector);
        // A typed 5000 becomes 1000. For a position edit the result goes unused; there axis 0 is
        // X, 1 is Y and any other number is Z, and a non-uniform scale is kept.
        float uniform = Math.Clamp(value, SceneObject.MinScale, MaxScale);
        if (scale)
            obj.SetTransform(position, rotation, new Vector3(uniform));
        else
            obj.SetTransform(position.WithElement(axis is 0 or 1 ? axis : 2, value), rotation, obj.ScaleVector);
        // TryRunCommand stands first so that it runs for positions too; the note follows only when
        // the command ran and the clamp changed a scale.
        if (_viewport.TryRunCommand(new ObjectTransformCommand(obj, position, rotation, size)) && scale && uniform != value)
            _viewport.ShowUndoWarning(ScaleClampNote(uniform));
    }

    /// <summary>Says that a typed uniform scale was taken at a bound of what an object may have.</summary>
    public static string ScaleClampNote(float taken) =>
        $"等比缩放可取 {NumberText.Rounded(SceneObject.MinScale)} 到 {NumberText.Rounded(MaxScale)}，"
        + $"已按{(taken <= SceneObject.MinScale ? "下限" : "上限")} {NumberText.Rounded(taken)} 设置；可撤销";

    private void ShowProject(string name, bool unsaved)
    {
        _projectName.Text = name;
        _projectName.Tooltip = unsaved ? "有未保存的更改，请保存工程" : "工程已保存";
        _saveState.Text = unsaved ? "未保存更改" : "已保存";
        _saveDot?.SetClass("korvane-save-dot--unsaved", unsaved);
    }

    /// <summary>
    /// While no project controller has been found, the text for the saved state is used.
    /// </summary>
    private void Tell(string ifUnsaved, string ifSaved) =>
        _viewport?.Toast.Show(_projects is { HasUnsavedChanges: true } ? ifUnsaved : ifSaved);

    /// <summary>
    /// Only requests the switch; the tab's highlight changes when StudioLayout next calls
    /// ShowWorkspace.
    /// </summary>
    private void ReturnToModeling()
    {
        if (_viewport is { PaintModeOpen: true } or { UvEditorOpen: true })
            _projects?.RequestWorkspace(StudioWorkspace.Model);
    }

    private void Rename(string name)
    {
        if (_scene is null || Current is not { } obj || _viewport?.EnsureModelEditingAllowed() != true)
            return;
        // A refused name leaves the object as it was. The field goes back to the object's name at
        // a later refresh, once it has lost focus.
        try
        {
            _scene.Doc.Rename(obj, name);
        }
        catch (InvalidOperationException e)
        {
            _viewport.Toast.ShowError(e.Message);
        }
    }

    private void Decorate()
    {
        var canvas = _root.Get("viewport-spacer");
        canvas.Insert(0, Guide);
        _root.Get("korvane-view-heading").BringToFront();
        canvas.Add(_emptyHint);
        _root.Get("inspector-scene").Insert(0, new Label("场景对象", "korvane-scene-heading"));

        // Inserting a name in the middle of the list shifts the icons of all that follow it, and
        // can push one across the tool and action border.
        foreach (var (kind, name) in BarButtons.Index())
            AddIcon(name, kind, kind <= LastToolKind ? "korvane-icon-tool" : "korvane-icon-action");
        foreach (var (name, kind) in WorkspaceTools)
            AddIcon(name, kind, "korvane-icon-tool");
    }

    private void AddIcon(string buttonName, int kind, string styleClass)
    {
        // A layout may lack some of the listed buttons; those are skipped, unlike the elements
        // that the constructor requires.
        if (_root.Find<Button>(buttonName) is not { } button)
            return;
        // PutOn moves the button's text into a caption label, so a text set on the button later
        // would not replace the caption.
        new KorvaneStudioIcon(kind).PutOn(button);
        button.AddClass(styleClass);
    }
}
