/*
 * Pins the wording that CommandKinds gives for a command, as literal text. Cases pairs a command
 * and a selection level with two expected texts; one test walks it, and the other checks a class
 * without a row. Of builds a zeroed command, and With takes a ready one where the level, the face
 * list or the mark flag changes the words. CommandPlacesTests reads the types in Cases too, and
 * reports a command class that has no case here.
 */
using System.Runtime.CompilerServices;
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;

namespace Velk.App.UI.Tests;

/// <summary>
/// The two toasts of every row of the command table: the one after a run through the viewport's gate, and the one after a
/// selection action on three selected faces. Commands are built but not run, so their counts read zero.
/// </summary>
public class CommandMessageTests
{
    /// <summary>
    /// Expected for rows that state no action text of their own. It is a default parameter value
    /// below, so it has to stay a constant.
    /// </summary>
    private const string Done = "操作完成";

    /// <summary>
    /// Must stay above Cases: static fields are initialized in the order they are written, and
    /// commands in Cases take this Guid.
    /// </summary>
    private static readonly Guid Target = Guid.NewGuid();

    /// <summary>
    /// A null Result means that the command has no message after a run. A count in Action comes
    /// from the selection of three or from the command: ExtrudeCommand says 3, while
    /// DeleteFaceCommand says 2 for its own list [1, 2].
    /// </summary>
    internal static readonly (Type Type, IUndoCommand Command, SubObjectLevel Level, string? Result, string Action)[] Cases =
    [
        Of<VertexDragCommand>(action: "已沿法线推拉 3 面（纯平移，未生成几何）"),
        Of<ScaleCommand>(),
        Of<RotateCommand>(),
        Of<ObjectTransformCommand>(),
        Of<BakeObjectTransformCommand>(),
        Of<CenterPivotCommand>(),
        Of<ExtrudeCommand>(action: "已挤出 3 面"),
        Of<InsetCommand>(action: "已插入 3 面"),
        Of<ChamferCommand>(action: "已切角 1 边"),
        Of<DistanceInsetCommand>("等距插入已应用于 0 个区域，新增 0 个边带面；可撤销"),
        Of<SymmetryCommand>("对称已应用，中心共享 0 个顶点；可撤销"),
        Of<BridgeBordersCommand>("桥接已应用，新增 0 个面；可撤销"),
        Of<DissolveEdgesCommand>("面组已合并，减少 0 个面、清理 0 个新孤立点；可撤销"),
        Of<MeshRepairCommand>("清理已应用：移除 0 面、0 孤立点；可撤销"),
        With(new DeleteFaceCommand(Target, [1, 2]), SubObjectLevel.Face, action: "已删除 2 面"),
        With(new DeleteFaceCommand(Target, [1, 2]), SubObjectLevel.Vertex, action: "已删除 2 面（含选中点的关联面）"),
        With(new DeleteFaceCommand(Target, [1, 2]), SubObjectLevel.Edge, action: "已删除 2 面（含选中边的关联面）"),
        With(new DeleteFaceCommand(Target, [1, 2]), SubObjectLevel.Border, action: "已删除 2 面（含选中边界边的关联面）"),
        With(new DeleteFaceCommand(Target, [1, 2]), SubObjectLevel.Element, action: "已删除元素（2 面）"),
        Of<WeldCommand>(action: "已焊接 3 点（阈值 0.5% 对角线）"),
        Of<TargetWeldCommand>(action: "已焊接 2 点"),
        With(new TargetWeldCommand(Target, 0, 1), SubObjectLevel.Edge, action: "已焊接 1 边"),
        Of<ConnectCommand>(action: "已连接 2 点（0 面）"),
        Of<ConnectEdgesCommand>(action: "已连接 0 边（0 面）"),
        Of<CapBorderCommand>(action: "已封口 1 环"),
        With(new FlipFacesCommand(Target, [0, 1]), SubObjectLevel.Face, action: "已翻转 2 面法线"),
        Of<UnifyNormalsCommand>(),
        Of<SmoothingAssignCommand>(),
        Of<AutoSmoothCommand>(),
        Of<SubdivSettingsCommand>(),
        Of<PrimitiveCreateCommand>(),
        Of<PrimitiveEditCommand>(),
        Of<UvMoveCommand>(),
        Of<UvPackCommand>(),
        Of<UvTransformCommand>(),
        Of<UvUnwrapCommand>(),
        With(new UvSeamCommand(Target, new UvSeamSet(), [(0, 1)], mark: true), SubObjectLevel.Edge,
            action: "已标缝 1 条边（新增 0）"),
        With(new UvSeamCommand(Target, new UvSeamSet(), [(0, 1)], mark: false), SubObjectLevel.Edge,
            action: "已取消缝 1 条边（移除 0）"),
        Of<UvNormalizeDensityCommand>("已统一密度为 0 px/模型单位；可能重叠或超出 0–1，可撤销"),
        Of<PaintStrokeCommand>(),
    ];

    [Fact]
    public void EveryRowGivesItsToasts()
    {
        foreach (var (type, command, level, result, action) in Cases)
        {
            // Type name and level stand on both sides and can't differ; they make a failure say
            // which row it was.
            Assert.Equal((type.Name, level, result), (type.Name, level, CommandKinds.ResultMessage(command)));
            Assert.Equal((type.Name, level, action), (type.Name, level, CommandKinds.ActionMessage(command, level, 3)));
        }
    }

    [Fact]
    public void ACommandOutsideTheTableHasNoResultAndTheDefaultActionToast()
    {
        // Its type code is a declared one, so the null and the default text follow from the class
        // having no row, not from an unknown code.
        var unlisted = new Unlisted();
        Assert.Null(CommandKinds.ResultMessage(unlisted));
        Assert.Equal(Done, CommandKinds.ActionMessage(unlisted, SubObjectLevel.Face, 3));
    }

    // A command whose fields are all zero: the counts it reports are zero, and nothing about it has been run.
    private static (Type, IUndoCommand, SubObjectLevel, string?, string) Of<T>(string? result = null, string action = Done)
        where T : IUndoCommand =>
        With((T)RuntimeHelpers.GetUninitializedObject(typeof(T)), SubObjectLevel.Face, result, action);

    /// <summary>
    /// T is the compile-time type. A command passed as IUndoCommand would be stored under the
    /// interface, and CommandPlacesTests would report its class as lacking a case.
    /// </summary>
    private static (Type, IUndoCommand, SubObjectLevel, string?, string) With<T>(
        T command, SubObjectLevel level, string? result = null, string action = Done)
        where T : IUndoCommand => (typeof(T), command, level, result, action);

    /// <summary>
    /// Lives outside the assemblies that the command scans read, so it needs no row. Execute and
    /// Revert stay empty because the messages are asked of a command that has not run.
    /// </summary>
    private sealed class Unlisted : IUndoCommand
    {
        public Guid TargetGuid => Target;
        public UndoCommandType CommandType => UndoCommandType.TopologyExtrude;

        public void Execute(EditablePoly poly) { }

        public void Revert(EditablePoly poly) { }
    }
}
