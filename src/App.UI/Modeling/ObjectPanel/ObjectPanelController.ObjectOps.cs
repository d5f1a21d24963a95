/*
 * Runs one of four commands on the whole current object, ignoring the selection. The panel buttons
 * and outside callers share RunObjectOp, which checks that editing is allowed and that there is an
 * object, then takes the command and its success message from CommandFor and hands both to
 * RunAndConfirm.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Operations on the whole current object, whatever is selected in it.
public sealed partial class ObjectPanelController
{
    public enum ObjectOp : byte { UnifyNormals, FlipNormals, ResetXForm, CenterPivot }

    public void RunObjectOp(ObjectOp op)
    {
        if (!EnsureEditingAllowed())
            return;
        if (!TryGetCurrent(out var obj, out _))
        {
            ShowError(NoObjectMessage);
            return;
        }
        // Only baking the transform needs an idle viewport; the other operations skip this check.
        if (op == ObjectOp.ResetXForm && !EnsureIdle("请关闭参数卡并回到建模模式后烘焙变换"))
            return;
        var (command, message) = CommandFor(op, obj);
        RunAndConfirm(command, () => message);
    }

    /// <summary>
    /// The bake command takes the object itself, the others its Guid. The last arm serves
    /// CenterPivot, and would also catch an undefined enum value.
    /// </summary>
    private static (IUndoCommand Command, string Message) CommandFor(ObjectOp op, SceneObject obj) => op switch
    {
        ObjectOp.UnifyNormals => (new UnifyNormalsCommand(obj.Guid, flipAll: false), "已统一整个对象法线（朝外）"),
        ObjectOp.FlipNormals =>
            (new UnifyNormalsCommand(obj.Guid, flipAll: true), "已翻转整个对象法线（面层级请用轮盘「翻转法线」）"),
        ObjectOp.ResetXForm => (new BakeObjectTransformCommand(obj), "已烘焙旋转/缩放，保持世界位置；对象已转为编辑网格"),
        _ => (new CenterPivotCommand(obj.Guid), "已将网格枢轴居中"),
    };

    private void WireObjectOps()
    {
        OnClickIfPresent("obj-op-unify", () => RunObjectOp(ObjectOp.UnifyNormals));
        OnClickIfPresent("obj-op-flip", () => RunObjectOp(ObjectOp.FlipNormals));
        OnClickIfPresent("obj-op-reset", () => RunObjectOp(ObjectOp.ResetXForm));
        OnClickIfPresent("obj-op-center", () => RunObjectOp(ObjectOp.CenterPivot));

        Root.Find<Toggle>("obj-surface-picking")?.Changed += on => Viewport?.ObjectSurfacePickingEnabled = on;
    }
}
