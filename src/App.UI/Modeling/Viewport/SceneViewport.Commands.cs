using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Platform;

namespace Velk.App.UI;

// The one gate through which every mesh edit of every workspace runs.
public sealed partial class SceneViewport
{
    private (IUndoCommand Command, SceneObject Target)? _pendingUvPaint;

    /// <summary>A command waits for <see cref="ResolvePaintUvPrompt"/>. The argument is the name of its type.</summary>
    public event Action<string>? PaintUvPromptRequested;

    public static bool AffectsUv(IUndoCommand cmd) =>
        cmd is BakeObjectTransformCommand or ChamferCommand or InsetCommand or PrimitiveEditCommand
        || UvPaintGate.IsUvFamily(cmd.CommandType);

    /// <summary>False while painting, and says so in a toast.</summary>
    public bool EnsureModelEditingAllowed()
    {
        if (PaintModeOpen)
            Toast.ShowError("绘画模式只能绘画；请切换到建模后编辑模型");
        return !PaintModeOpen;
    }

    public void RunCommand(IUndoCommand? cmd) => TryRunCommand(cmd);

    /// <summary>
    /// True when the command ran and was recorded. One that would shift an object's paint waits for the user instead.
    /// </summary>
    public bool TryRunCommand(IUndoCommand? cmd)
    {
        if (cmd is null || CurrentPoly is null || !IsAllowedInMode(cmd))
            return false;
        if (CurrentObject is not { } current || !UvPaintGate.RequiresPrompt(cmd.CommandType, current.HasPaint))
            return ExecuteAndPush(cmd);

        if (PaintUvPromptRequested is null)
            Log.Warning($"[Paint-UV] 无对话框订阅者：{cmd.CommandType} 保持待决、未执行（应由 PaintEntryController 承接）");
        _pendingUvPaint = (cmd, current);
        PaintUvPromptRequested?.Invoke(cmd.CommandType.ToString());
        return false;
    }

    /// <summary>
    /// Runs the command on the current object without asking about its paint. A refusal becomes an error toast.
    /// </summary>
    public bool ExecuteAndPush(IUndoCommand cmd)
    {
        if (!IsAllowedInMode(cmd))
            return false;
        if (CurrentObject is not { Poly: { } poly } target || target.Guid != cmd.TargetGuid)
        {
            Toast.ShowError("编辑对象已切换，请重新选择后操作");
            return false;
        }

        SettleLiveEdits();
        (cmd as ISeamCommand)?.BindSeams(target.Seams);
        try
        {
            cmd.Execute(poly);
        }
        catch (Exception e) when (e.IsRefusal())
        {
            Toast.ShowError(e.UserMessage());
            return false;
        }

        FollowEdit(target, cmd, Renumbers(cmd));
        StackFor(cmd.TargetGuid).Push(cmd);
        if (ResultMessage(cmd) is { Length: > 0 } message)
            Toast.Show(message);
        return true;
    }

    public void ResolvePaintUvPrompt(UvPaintChoice choice)
    {
        if (_pendingUvPaint is not var (cmd, target))
            return;
        _pendingUvPaint = null;
        if (!ExecuteAndPush(cmd))
            return;
        if (choice == UvPaintChoice.Discard)
            target.ClearPaint();

        // Whatever the choice, strokes cannot be replayed over the new UVs.
        foreach (var type in UvPaintGate.PurgeTypes)
            StackFor(cmd.TargetGuid).RemoveByType(type);
    }

    public void CancelPaintUvPrompt() => _pendingUvPaint = null;

    // Afterwards an id may name another vertex, edge or face than the one that was picked: a chamfer drops the edge's two
    // vertices and closes the gap, a connection puts the new face next to the one it splits, and a weld that collapses a face
    // moves every face after it.
    private static bool Renumbers(IUndoCommand cmd) =>
        cmd is MeshRepairCommand or SymmetryCommand or BridgeBordersCommand or DissolveEdgesCommand
            or DeleteFaceCommand or PrimitiveEditCommand or ChamferCommand or ConnectCommand or ConnectEdgesCommand
            or WeldCommand { RenumberedFaces: true } or TargetWeldCommand { RenumberedFaces: true };

    private static string? ResultMessage(IUndoCommand cmd) => cmd switch
    {
        MeshRepairCommand c => $"清理已应用：移除 {c.RemovedFaces} 面、{c.RemovedVertices} 孤立点；可撤销",
        SymmetryCommand c => $"对称已应用，中心共享 {c.CenterVertexCount} 个顶点；可撤销",
        DistanceInsetCommand c => $"等距插入已应用于 {c.RegionCount} 个区域，新增 {c.AddedFaces} 个边带面；可撤销",
        BridgeBordersCommand c => $"桥接已应用，新增 {c.AddedFaces} 个面；可撤销",
        DissolveEdgesCommand c => $"面组已合并，减少 {c.ReducedFaces} 个面、清理 {c.RemovedVertices} 个新孤立点；可撤销",
        UvUnwrapCommand c => c.LastResult?.Message,
        UvNormalizeDensityCommand c => $"已统一密度为 {c.AppliedDensity:g5} px/模型单位；可能重叠或超出 0–1，可撤销",
        _ => null,
    };

    private bool IsAllowedInMode(IUndoCommand cmd) =>
        cmd.CommandType == UndoCommandType.PaintStroke || EnsureModelEditingAllowed();

    /// <summary>Previews write into the mesh, so they must end before anything else changes it.</summary>
    private void SettleLiveEdits()
    {
        CancelDrags();
        OpenUvEditor?.SettleLiveEdits();
        if (_topologyEdit is not null || _openExact is not null)
            CancelParamCard();
    }

    /// <summary>Brings display and selection in line with a command that was just run, undone or redone.</summary>
    private void FollowEdit(SceneObject target, IUndoCommand cmd, bool clearSelection)
    {
        if (cmd.CommandType == UndoCommandType.PaintStroke)
            return;
        target.MarkRenderDirty();
        if (AffectsUv(cmd))
            target.MarkUvDirty();
        if (clearSelection)
            Selection.Clear();
        else
            Selection.DropMissing(CurrentPoly);
    }
}
