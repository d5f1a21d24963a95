using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using static Velk.App.UI.CommandTraits;
using static Velk.Core.Mesh.SubObjectLevel;
using static Velk.Core.Mesh.Undo.UndoCommandType;

namespace Velk.App.UI;

/// <summary>What the workspace does around a command besides running it. The lists differ on purpose.</summary>
[Flags]
public enum CommandTraits
{
    None = 0,

    /// <summary>The object's UVs are marked dirty after it runs, is undone or is redone.</summary>
    AffectsUv = 1,

    /// <summary>It moves the UVs that paint is laid out by, so on a painted object it waits for the keep-or-discard prompt.</summary>
    UvFamily = 2,

    /// <summary>
    /// Ids name other vertices, edges or faces after it runs, so the selection is cleared: a chamfer drops the edge's two
    /// vertices and closes the gap, and a connection puts the new face next to the one it splits.
    /// </summary>
    RenumbersOnRun = 4,

    /// <summary>The face numbering changes when it is undone or redone, so the selection is cleared.</summary>
    RenumbersOnUndo = 8,

    Renumbers = RenumbersOnRun | RenumbersOnUndo,
}

/// <param name="Codes">What <see cref="IUndoCommand.CommandType"/> reports for it.</param>
/// <param name="Result">The toast after it ran through the viewport's gate; null for none.</param>
/// <param name="Action">The toast after it ran as a selection action, from the level and the number of selected items.</param>
/// <param name="Card">
/// The toast after it ran from a parameter card, likewise; the action's when null. A command that has one takes an amount
/// typed in a card, so an action that builds it needs a card of its own.
/// </param>
/// <param name="Faulted">Whether what it made carries faults to mend, so that its result toast is a warning.</param>
public sealed record CommandKind(
    Type Type, UndoCommandType[] Codes, CommandTraits Traits, Func<IUndoCommand, string?>? Result,
    Func<IUndoCommand, SubObjectLevel, int, string>? Action, Func<IUndoCommand, SubObjectLevel, int, string>? Card = null,
    Func<IUndoCommand, bool>? Faulted = null)
{
    public bool Has(CommandTraits trait) => (Traits & trait) == trait;
}

/// <summary>
/// Every mesh command, with what the workspace does around it. Beside its operation and its command class, a new command
/// needs these places:
/// <list type="bullet">
/// <item>a type code in <see cref="UndoCommandType"/> and a row here;</item>
/// <item>when the pie offers it, an entry in the table of <see cref="SelectionActions"/>, an icon in
/// <see cref="KorvaneStudioIcon.ForAction"/>, and room in its level's ring: the pie holds <see cref="PieActions.MaxSectors"/>
/// (8) items, the three transform sectors among them, and cuts the rest, so the edge and face rings (3 transforms and 5
/// actions each), already full, have none and the vertex ring has one;</item>
/// <item>when it takes a number, a card toast in its row here, and for each action that builds it a card in
/// <see cref="TopologyEdit"/> with a <see cref="ParamCardOp"/> of its own and a spec in <see cref="TopologyParamCards"/>;</item>
/// <item>in the tests, a case in the message tests, a row for a new type code in the tests of the selection after each kind
/// of step, and a selection that enables its action in the cases of the selection-action tests.</item>
/// </list>
/// The places test names each place that a command or an action lacks, and the pie ring test each ring that offers more
/// than the pie holds.
/// </summary>
public static class CommandKinds
{
    private const string DefaultActionMessage = "操作完成";

    private static readonly CommandKind[] Rows =
    [
        Row<VertexDragCommand>([VertexDrag], action: (_, _, n) => PushPulled(n), card: (_, _, n) => PushPulled(n)),
        Row<ScaleCommand>([ScaleVertices]),
        Row<RotateCommand>([RotateVertices]),
        Row<ObjectTransformCommand>([ObjectTransform]),
        Row<BakeObjectTransformCommand>([ObjectBakeTransform], AffectsUv),
        Row<CenterPivotCommand>([ResetXForm]),

        Row<ExtrudeCommand>([TopologyExtrude], action: (_, _, n) => $"已挤出 {n} 面",
            card: (_, _, n) => $"已挤出 {n} 面（{PieSubModeStore.CurrentLabel(PieSubModes.FeatureExtrude)}）"),
        Row<InsetCommand>([TopologyChamferEdge], AffectsUv, action: (_, _, n) => $"已插入 {n} 面",
            card: (_, _, n) => $"已插入 {n} 面（{PieSubModeStore.CurrentLabel(PieSubModes.FeatureInset)}）"),
        Row<ChamferCommand>([TopologyChamferEdge], AffectsUv | Renumbers, action: (_, _, _) => "已切角 1 边",
            card: (_, _, _) => "已切角 1 边（新增端帽需重新展开 UV）"),
        Row<DistanceInsetCommand>([TopologyInsetDistance], AffectsUv | UvFamily | RenumbersOnUndo,
            c => $"等距插入已应用于 {c.RegionCount} 个区域，新增 {c.AddedFaces} 个边带面；可撤销"),
        Row<SymmetryCommand>([TopologySymmetry], AffectsUv | UvFamily | Renumbers,
            c => $"对称已应用，中心共享 {c.CenterVertexCount} 个顶点；可撤销"),
        Row<BridgeBordersCommand>([TopologyBridgeBorders], AffectsUv | UvFamily | Renumbers,
            c => $"桥接已应用，新增 {c.AddedFaces} 个面；可撤销"),
        Row<DissolveEdgesCommand>([TopologyDissolveEdges], AffectsUv | UvFamily | Renumbers,
            c => $"面组已合并，减少 {c.ReducedFaces} 个面、清理 {c.RemovedVertices} 个新孤立点；可撤销"),
        Row<MeshRepairCommand>([TopologyRepair], AffectsUv | UvFamily | Renumbers,
            c => c.LeftFaults > 0
                ? $"清理已应用：移除 {c.RemovedFaces} 面、{c.RemovedVertices} 孤立点；还有 {c.LeftFaults} 处未勾选的问题，请勾选后再清理；可撤销"
                : $"清理已应用：移除 {c.RemovedFaces} 面、{c.RemovedVertices} 孤立点；可撤销",
            faulted: c => c.LeftFaults > 0),
        Row<DeleteFaceCommand>([TopologyDeleteFace], Renumbers, action: (c, level, _) => DeleteMessage(level, c.FaceCount)),
        Row<WeldCommand>([TopologyWeld],
            action: (_, _, n) => $"已焊接 {n} 点（阈值 {TopologyParamCards.WeldDefaultDiagFrac * 100:0.##}% 对角线）"),
        Row<TargetWeldCommand>([TargetWeld], action: (_, level, _) => level == Edge ? "已焊接 1 边" : "已焊接 2 点"),
        Row<ConnectCommand>([TopologyConnectVertices], Renumbers, action: (c, _, _) => $"已连接 2 点（{c.SplitCount} 面）"),
        Row<ConnectEdgesCommand>([TopologyConnectEdges], Renumbers,
            action: (c, _, _) => $"已连接 {c.EdgeCount} 边（{c.SplitFaceCount} 面）"),
        Row<CapBorderCommand>([CapBorder], action: (_, _, _) => "已封口 1 环"),
        Row<FlipFacesCommand>([UnifyNormal], action: (c, _, _) => $"已翻转 {c.FaceCount} 面法线"),
        Row<UnifyNormalsCommand>([UnifyNormal]),
        Row<SmoothingAssignCommand>([SmoothingAssign]),
        Row<AutoSmoothCommand>([SmoothingAssign]),
        Row<SubdivSettingsCommand>([NurmsToggle]),
        Row<PrimitiveCreateCommand>([SceneAddModel]),
        Row<PrimitiveEditCommand>([SceneAddModel], AffectsUv | Renumbers),

        Row<UvMoveCommand>([UvDrag], AffectsUv | UvFamily),
        Row<UvPackCommand>([UvAutoPack], AffectsUv | UvFamily),
        Row<UvTransformCommand>([UvRotate, UvScale, UvMirror], AffectsUv | UvFamily),
        Row<UvUnwrapCommand>([UvUnwrap], AffectsUv | UvFamily, c => c.LastResult?.Message,
            faulted: c => c.LastResult is { DegenerateFaceCount: > 0 } or { FlippedFaceCount: > 0 }),
        Row<UvSeamCommand>([UvSeam], AffectsUv | UvFamily, action: (c, _, _) => c.IsMark
            ? $"已标缝 {c.EdgeCount} 条边（新增 {c.AppliedDelta}）"
            : $"已取消缝 {c.EdgeCount} 条边（移除 {c.AppliedDelta}）"),
        Row<UvNormalizeDensityCommand>([UvNormalizeDensity], AffectsUv | UvFamily,
            c => $"已统一密度为 {c.AppliedDensity:g5} px/模型单位；可能重叠或超出 0–1，可撤销"),

        Row<PaintStrokeCommand>([PaintStroke]),
    ];

    private static readonly Dictionary<Type, CommandKind> ByType = Rows.ToDictionary(row => row.Type);

    private static readonly HashSet<UndoCommandType> UvFamilyCodes =
        [.. Rows.Where(row => row.Has(UvFamily)).SelectMany(row => row.Codes)];

    public static IReadOnlyList<CommandKind> All => Rows;

    /// <summary>Null for a command that is not listed, such as a test's own.</summary>
    public static CommandKind? Of(IUndoCommand cmd) => ByType.GetValueOrDefault(cmd.GetType());

    public static bool IsUvFamily(UndoCommandType code) => UvFamilyCodes.Contains(code);

    /// <summary>An unlisted command affects the UVs when its code is of the UV family.</summary>
    public static bool AffectsUvOf(IUndoCommand cmd) => Of(cmd)?.Has(AffectsUv) ?? IsUvFamily(cmd.CommandType);

    public static bool RenumbersOnRunOf(IUndoCommand cmd) => Of(cmd)?.Has(RenumbersOnRun) == true || WeldRenumbered(cmd);

    public static bool RenumbersOnUndoOf(IUndoCommand cmd) => Of(cmd)?.Has(RenumbersOnUndo) == true || WeldRenumbered(cmd);

    // A weld keeps the numbering unless it collapsed or parted a face, which moves every face after it.
    private static bool WeldRenumbered(IUndoCommand cmd) =>
        cmd is WeldCommand { RenumberedFaces: true } or TargetWeldCommand { RenumberedFaces: true };

    public static string? ResultMessage(IUndoCommand cmd) => Of(cmd)?.Result?.Invoke(cmd);

    /// <summary>Whether the command, once run, made something with faults to mend.</summary>
    public static bool IsFaulted(IUndoCommand cmd) => Of(cmd)?.Faulted?.Invoke(cmd) == true;

    public static string ActionMessage(IUndoCommand cmd, SubObjectLevel level, int selected) =>
        Of(cmd)?.Action?.Invoke(cmd, level, selected) ?? DefaultActionMessage;

    public static string CardMessage(IUndoCommand cmd, SubObjectLevel level, int selected) =>
        Of(cmd)?.Card?.Invoke(cmd, level, selected) ?? ActionMessage(cmd, level, selected);

    private static string PushPulled(int faces) => $"已沿法线推拉 {faces} 面（纯平移，未生成几何）";

    private static string DeleteMessage(SubObjectLevel level, int faces) => level switch
    {
        Vertex => $"已删除 {faces} 面（含选中点的关联面）",
        Edge => $"已删除 {faces} 面（含选中边的关联面）",
        Border => $"已删除 {faces} 面（含选中边界边的关联面）",
        SubObjectLevel.Element => $"已删除元素（{faces} 面）",
        _ => $"已删除 {faces} 面",
    };

    private static CommandKind Row<T>(
        UndoCommandType[] codes, CommandTraits traits = None, Func<T, string?>? result = null,
        Func<T, SubObjectLevel, int, string>? action = null, Func<T, SubObjectLevel, int, string>? card = null,
        Func<T, bool>? faulted = null)
        where T : IUndoCommand =>
        new(typeof(T), codes, traits, result is null ? null : cmd => result((T)cmd), Typed(action), Typed(card),
            faulted is null ? null : cmd => faulted((T)cmd));

    private static Func<IUndoCommand, SubObjectLevel, int, string>? Typed<T>(Func<T, SubObjectLevel, int, string>? message)
        where T : IUndoCommand =>
        message is null ? null : (cmd, level, selected) => message((T)cmd, level, selected);
}
