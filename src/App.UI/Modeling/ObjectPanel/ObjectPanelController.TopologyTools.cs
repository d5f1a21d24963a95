/*
 * Runs symmetry, inset, bridge, edge dissolve and face detach on the current mesh, reading the
 * typed options and the selection at the click. OnTool is the shared way in: it bundles the
 * viewport, object and mesh into a ToolTarget and runs the tool inside ReportRefusal. Bridge and
 * inset also have previews, which StepPreviews advances and which are cancelled before either
 * command is tried. Detaching creates a new object, so it pushes its step onto the scene's global
 * undo, whereas the other tools go through ToolTarget.TryRun.
 */
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Topology operations whose parameters are typed into the panel. A tool refuses by throwing; the message becomes a toast.
public sealed partial class ObjectPanelController
{
    /// <summary>
    /// Stays empty without a viewport, and stepping or cancelling then does nothing.
    /// </summary>
    private TopologyPreview[] _previews = [];

    private void WireTopologyTools()
    {
        OnTool("obj-symmetry-apply", ApplySymmetry);
        OnTool("obj-inset-distance-apply", ApplyDistanceInset);
        OnTool("obj-bridge-apply", ApplyBridgeBorders);
        OnTool("obj-dissolve-apply", ApplyDissolveEdges);
        OnTool("obj-detach-apply", ApplyDetachFaces);
        // The previews are listed as factories so that each constructor runs inside
        // TryCreatePreview, and a failing one drops only itself. Both receive CancelPreviews,
        // which cancels all of them and not just the caller.
        if (Viewport is { } viewport)
            _previews = [.. new Func<TopologyPreview>[]
            {
                () => new BridgePreview(_panel, viewport, CancelPreviews),
                () => new InsetPreview(_panel, viewport, CancelPreviews),
            }.Select(TryCreatePreview).OfType<TopologyPreview>()];
    }

    // A preview whose section lacks a control is left out, and the rest of the panel works on.
    private static TopologyPreview? TryCreatePreview(Func<TopologyPreview> create)
    {
        try
        {
            return create();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Wires a button that does nothing without a mesh in the viewport.</summary>
    private void OnTool(string buttonName, Action<ToolTarget> tool) => OnClickIfPresent(buttonName, () =>
    {
        // The viewport must show the same object as the panel; otherwise the click is ignored, so
        // a tool does not edit a mesh other than the one in view.
        if (TryGetCurrent(out var obj, out var poly) && Viewport is { } viewport && viewport.CurrentObject == obj)
            viewport.Toast.ReportRefusal(() => tool(new ToolTarget(viewport, obj, poly)));
    });

    /// <summary>False, with the refusal in a toast, while paint mode, the UV editor or a parameter card is open.</summary>
    private bool EnsureIdle(string refusal)
    {
        // A missing viewport also counts as busy and shows the refusal.
        if (Viewport is { IsFreeToModel: true })
            return true;
        ShowError(refusal);
        return false;
    }

    private void StepPreviews()
    {
        // Asked anew for each preview, so if the first is computing after its step, the second
        // already sees the worker as taken. A preview that is itself computing gets false too.
        foreach (var preview in _previews)
            preview.Step(workerIsFree: !Array.Exists(_previews, other => other.IsComputing));
    }

    private void CancelPreviews() => Array.ForEach(_previews, preview => preview.Cancel());

    private void ApplySymmetry(ToolTarget target)
    {
        // Narrower than EnsureIdle: an open parameter card does not stop symmetry.
        if (target.Viewport.PaintModeOpen || target.Viewport.UvEditorOpen)
            throw new InvalidOperationException("请回到建模模式后应用对称");
        // The plane may be zero or negative, such as -0.5, but a tolerance of 0 is refused.
        if (!NumberText.TryParseFinite(TextOf("obj-symmetry-plane"), out float plane)
            || !NumberText.TryParseFinite(TextOf("obj-symmetry-tolerance"), out float tolerance) || tolerance <= 0)
            throw new ArgumentException("平面位置必须是有限数字，焊接容差必须大于 0（小数使用点）");
        // Without the dropdown, axis 0 is used.
        int axis = Root.Find<Dropdown>("obj-symmetry-axis")?.Index ?? 0;
        target.TryRun(new SymmetryCommand(target.Object.Guid, axis, plane, IsOn("obj-symmetry-positive"), tolerance));
    }

    private void ApplyDistanceInset(ToolTarget target)
    {
        // Done before the idle check, so the previews end even when the inset is then refused.
        CancelPreviews();
        if (!EnsureIdle("请关闭参数卡并回到建模模式后等距插入"))
            return;
        // Ids are held as long, while the command takes int face indices. The text given to
        // SelectedAt concerns the wrong level; an empty selection is refused separately below.
        int[] faces = [.. target.SelectedAt(SubObjectLevel.Face, "请切换到面层级并选择需要插入的面").Select(id => (int)id)];
        if (faces.Length == 0)
            throw new InvalidOperationException(InsetOptions.NoFacesMessage);
        var options = InsetOptions.Read(_panel) ?? throw new ArgumentException(InsetOptions.InvalidMessage);
        target.TryRun(new DistanceInsetCommand(target.Object.Guid, faces, options.Distance, options.Mode));
    }

    private void ApplyBridgeBorders(ToolTarget target)
    {
        CancelPreviews();
        if (!EnsureIdle("请关闭参数卡并回到建模模式后桥接"))
            return;
        long[] edges = target.SelectedAt(SubObjectLevel.Edge, "请在边层级选择两个边界环或两条开放边链");
        // Read gives null for options it cannot accept, which becomes a refusal here.
        var options = BridgeOptions.Read(_panel) ?? throw new ArgumentException(BridgeOptions.InvalidMessage);
        target.TryRun(options.CreateCommand(target.Object.Guid, edges));
    }

    private void ApplyDissolveEdges(ToolTarget target)
    {
        if (!EnsureIdle("请关闭参数卡并回到建模模式后移除边"))
            return;
        long[] edges = target.SelectedAt(SubObjectLevel.Edge, "请在边层级选择需要移除的内部边");
        target.TryRun(new DissolveEdgesCommand(target.Object.Guid, edges, IsOn("obj-dissolve-preserve-uv")));
    }

    private void ApplyDetachFaces(ToolTarget target)
    {
        // The command is applied to Scene.Doc, so that must be the document this panel works on; a
        // mismatch ends the click silently.
        if (Scene is null || Scene.Doc != Document || !EnsureIdle("请关闭参数卡并回到建模模式后分离"))
            return;
        var selection = target.Viewport.Selection;
        if (selection.ActiveLevel is not (SubObjectLevel.Face or SubObjectLevel.Element))
            throw new InvalidOperationException("请在面或元素层级选择要分离的部分");
        // Turns the face or element selection into faces with the resolver named for deletion, so
        // one path serves both levels.
        var faces = DeleteTargetResolver.ResolveFaces(target.Poly, selection);
        var command = new SceneDetachFacesCommand(Scene.Doc, target.Object, faces);
        // Applied before it is pushed, so an exception leaves no undo step and keeps the
        // selection. After success the selection is cleared, since its faces now belong to the new
        // object.
        command.Apply(Scene.Doc);
        Scene.GlobalUndo.Push(command);
        selection.Clear();
        target.Viewport.ShowUndoToast("已分离为新对象，保留变换、UV 和基础色贴图；可撤销");
    }
}
