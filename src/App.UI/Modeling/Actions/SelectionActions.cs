/*
 * Defines in one table which edits each sub-object level offers, each with a rule that explains an
 * unsuitable selection and a factory for its undo command. BuildActions turns the rows of a level
 * into menu items, while BuildCommand finds one row by id, applies its rule and calls its factory.
 * Execute does the latter for the viewport's selection, runs the command and shows the toast.
 * Rules and factories read the same Subject, and a factory may depend on what its rule has
 * checked, so the rule has to pass first.
 */
using Velk.App.Interaction;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.SubObjectLevel;

namespace Velk.App.UI;

/// <summary>The edits that each sub-object level offers for its selection.</summary>
public static class SelectionActions
{
    /// <summary>
    /// The ids are shared: TopologyEdit keys its cards by some of them, and PieSubModes uses those
    /// of extrude, inset and push-pull as feature ids.
    /// </summary>
    public const string IdExtrude = "extrude";
    public const string IdInset = "inset";
    public const string IdDelete = "delete";
    public const string IdChamfer = "chamfer";
    public const string IdWeldEdge = "weld-edge";
    public const string IdWeldVertices = "weld-vertices";
    public const string IdTargetWeld = "target-weld";
    public const string IdCap = "cap";
    public const string IdConnectVertices = "connect-vertices";
    public const string IdConnectEdges = "connect-edges";
    public const string IdFlipNormals = "flip-normals";
    public const string IdPushPull = "push-pull";
    public const string IdSeam = "seam";

    // In menu order. A null level stands for all of them. Each rule gives why the selection does not suit, or null.
    private static readonly Entry[] Table =
    [
        new(IdWeldVertices, "焊接", Vertex, s => s.Ids.Length > 1 ? null : "焊接需要至少选择 2 个点",
            s => new WeldCommand(s.Guid, s.Indices, TopologyParamCards.DefaultWeldTolerance(s.Poly))),
        new(IdTargetWeld, "目标焊接", Vertex, s => s.Ids.Length == 2 ? null : $"目标焊接需要恰好选择 2 个点（已选 {s.Ids.Length} 个）",
            s => new TargetWeldCommand(s.Guid, s.Indices.Min(), s.Indices.Max())),
        new(IdConnectVertices, "连接", Vertex, WhyNotConnectVertices,
            s => new ConnectCommand(s.Guid, s.Indices[0], s.Indices[1])),
        TakingAmount(IdChamfer, "切角", Edge, s => s.Ids.Length == 1 ? null : $"切角一次只处理 1 条边（已选 {s.Ids.Length} 条）"),
        new(IdWeldEdge, "焊接", Edge, s => s.Ids.Length == 1 ? null : $"焊接边一次只处理 1 条边（已选 {s.Ids.Length} 条）",
            s => new TargetWeldCommand(s.Guid, EdgeKey.Min(s.Ids[0]), EdgeKey.Max(s.Ids[0]))),
        new(IdConnectEdges, "连接", Edge, WhyNotConnectEdges,
            s => new ConnectEdgesCommand(s.Guid, s.Ids)),
        new(IdSeam, "标缝", Edge, s => s.Seams is not null ? null : "此对象没有 UV 缝线集，不能标缝",
            s => new UvSeamCommand(s.Guid, s.Seams!, s.EdgePairs, mark: !s.AllSeams)),
        TakingAmount(IdExtrude, "挤出", Face, _ => null),
        TakingAmount(IdInset, "插入", Face, _ => null),
        TakingAmount(IdPushPull, "沿法线推拉", Face, _ => null),
        new(IdFlipNormals, "翻转法线", Face, _ => null, s => new FlipFacesCommand(s.Guid, [.. s.Indices.Order()])),
        new(IdCap, "封口", Border, s => FindCapLoop(s.Selection, s.Poly) is not null ? null : "所选边界边须在同一条边界环上",
            s => new CapBorderCommand(s.Guid, FindCapLoop(s.Selection, s.Poly)!)),
        new(IdDelete, "删除", null,
            s => DeleteTargetResolver.ResolveFaces(s.Poly, s.Selection).Count > 0 ? null : "所选内容不属于任何面，没有可删除的面",
            s => new DeleteFaceCommand(s.Guid, DeleteTargetResolver.ResolveFaces(s.Poly, s.Selection))),
    ];

    /// <summary>In menu order.</summary>
    public static IEnumerable<string> ActionIds => Table.Select(entry => entry.Id);


    /// <summary>
    /// Unsuitable actions stay in the list, disabled and with their reason; only those of other
    /// levels are left out.
    /// </summary>
    public static List<MenuItemDef> BuildActions(
        SubObjectLevel level, SelectionSet? sel, EditablePoly? poly, UvSeamSet? seams = null)
    {
        if (sel is null || poly is null)
            return [];
        // The empty Guid is enough because the items need only rules and labels, and no command is
        // built from this subject.
        var subject = new Subject(Guid.Empty, level, sel, poly, seams);
        return
        [
            .. Table.Where(entry => entry.IsOfferedAt(level)).Select(entry => Item(entry, subject)),
        ];
    }

    /// <summary>
    /// The action's command with its default amounts; null when the level lacks the action or the selection does not suit it.
    /// </summary>
    public static IUndoCommand? BuildCommand(
        string actionId, Guid guid, SubObjectLevel level, SelectionSet? sel, EditablePoly? poly, UvSeamSet? seams = null)
    {
        if (sel is null || poly is null
            || Array.Find(Table, entry => entry.Id == actionId && entry.IsOfferedAt(level)) is not { } action)
            return null;
        var subject = new Subject(guid, level, sel, poly, seams);
        // The rule guards the factory. Connecting vertices, for example, reads Indices[0] and
        // Indices[1], which is valid because its rule accepts exactly two.
        return action.WhyNot(subject) is null ? action.Build(subject) : null;
    }

    /// <summary>
    /// Runs the action on the viewport's selection and confirms it. Returns the message, or null when nothing ran.
    /// </summary>
    public static string? Execute(SceneViewport? viewport, string actionId)
    {
        if (viewport is null)
            return null;
        // Read before the command runs, so the message counts the selection that was acted on,
        // whatever the run does to it.
        var (level, count) = (viewport.Selection.ActiveLevel, viewport.Selection.Count);
        var cmd = BuildCommand(
            actionId, viewport.CurrentObjectGuid, level, viewport.Selection, viewport.CurrentPoly, viewport.CurrentObject?.Seams);
        // TryRunCommand can refuse a command that was built, and then no toast appears.
        if (cmd is null || !viewport.TryRunCommand(cmd))
            return null;
        string message = CommandKinds.ActionMessage(cmd, level, count);
        viewport.ShowUndoToast(message);
        return message;
    }

    /// <summary>
    /// The border loop that holds every selected edge, wound so that a cap faces as its neighbours do; else null.
    /// </summary>
    public static List<int>? FindCapLoop(SelectionSet sel, EditablePoly poly)
    {
        var selected = sel.GetSelected(Border);
        // A loop matches when no selected edge lies outside it. One selected edge is therefore
        // enough to pick its whole loop, while edges from two different loops match none.
        if (selected.Count == 0
            || poly.GetBorderLoops().Find(loop => !selected.Except(EdgeKey.OfLoop(loop)).Any()) is not { } found)
            return null;

        // Faces that agree run along their shared edge in opposite directions.
        poly.TryGetEdge(EdgeKey.Pack(found[0], found[1]), out var edge);
        var neighbor = poly.GetLoop(edge.FaceA);
        // With a neighbor of [4, 7, 9] and a loop that starts 7, 9, the vertex after 7 is 9, so
        // both run the same way and the loop must be reversed. A loop that starts 9, 7 is kept,
        // since the remainder wraps from 9 to 4. Without the wrap, the last vertex would read past
        // the end.
        bool runsWithNeighbor = neighbor[(neighbor.IndexOf(found[0]) + 1) % neighbor.Length] == found[1];
        // Both branches build a new list, so the loop obtained from the mesh is not reordered.
        // Enumerable.Reverse is named in full because the list's own Reverse works in place and
        // returns nothing.
        return runsWithNeighbor ? [.. Enumerable.Reverse(found)] : [.. found];
    }

    // An action that asks for a number runs with its card's default.
    private static Entry TakingAmount(string id, string label, SubObjectLevel level, Func<Subject, string?> rule) =>
        new(id, label, level, rule, s => s.WithDefaultAmount(id));

    /// <summary>
    /// WhyNot turns away an empty selection before it calls Rule. Rules therefore see at least one
    /// id, which is why those of extrude and inset can simply return null.
    /// </summary>
    private sealed record Entry(
        string Id, string Label, SubObjectLevel? Level, Func<Subject, string?> Rule, Func<Subject, IUndoCommand> Build)
    {
        /// <summary>
        /// A null Level is replaced by the level asked about and so equals it. That offers delete
        /// at vertex, edge, face and border level, while the first test keeps Object out.
        /// </summary>
        public bool IsOfferedAt(SubObjectLevel level) => level != SubObjectLevel.Object && level == (Level ?? level);

        /// <summary>Why the selection does not suit the action; null when it does.</summary>
        public string? WhyNot(Subject subject) => subject.Ids.Length == 0 ? $"请先选择{LevelName(subject.Level)}" : Rule(subject);
    }

    private static MenuItemDef Item(Entry entry, Subject subject)
    {
        string? why = entry.WhyNot(subject);
        // The seam command takes its mark argument from the same AllSeams test, so the label and
        // the effect agree.
        string label = entry.Id == IdSeam && subject.AllSeams ? "取消缝" : entry.Label;
        return new MenuItemDef(entry.Id, label, why is null) { Reason = why };
    }

    private static string? WhyNotConnectVertices(Subject s)
    {
        // The pattern checks for exactly two indices and names them in one step; one or three
        // selected vertices give the message with the count.
        if (s.Indices is not [var a, var b])
            return $"连接需要恰好选择 2 个点（已选 {s.Ids.Length} 个）";
        var reason = Connect.Diagnose(s.Poly, a, b, out _);
        return reason == ConnectRejectReason.None ? null : Connect.RejectText(reason);
    }

    /// <summary>
    /// The reason comes from the same Diagnose family that the connect operation provides, so no
    /// edge count is checked here.
    /// </summary>
    private static string? WhyNotConnectEdges(Subject s)
    {
        var reason = ConnectEdges.Diagnose(s.Poly, s.Ids, out _, out _);
        return reason == ConnectEdgesRejectReason.None ? null : ConnectEdges.RejectText(reason);
    }

    private static string LevelName(SubObjectLevel level) => level switch
    {
        Vertex => "点",
        Edge => "边",
        Face => "面",
        Border => "边界边",
        _ => "元素",
    };

    /// <summary>
    /// Ids is copied once, when the subject is made, whereas the other derived properties are
    /// worked out again at each access.
    /// </summary>
    private sealed record Subject(Guid Guid, SubObjectLevel Level, SelectionSet Selection, EditablePoly Poly, UvSeamSet? Seams)
    {
        public long[] Ids { get; } = [.. Selection.GetSelected(Level)];
        public int[] Indices => Selection.SelectedIndices();
        public (int, int)[] EdgePairs => [.. Ids.Select(key => (EdgeKey.Min(key), EdgeKey.Max(key)))];
        /// <summary>
        /// The length test is needed because All is true for an empty array. With two of three
        /// edges in the set this is false and the command marks; with all three it is true and the
        /// command unmarks.
        /// </summary>
        public bool AllSeams => Seams is not null && Ids.Length > 0 && Ids.All(Seams.Contains);

        public IUndoCommand WithDefaultAmount(string actionId)
        {
            // For looks at the selection's ActiveLevel, not at this subject's Level. Both must
            // name the level that the card needs, or this throws even though a card exists.
            var edit = TopologyEdit.For(actionId, Poly, Selection)
                ?? throw new InvalidOperationException($"The action \"{actionId}\" asks for a number but has no card.");
            return edit.BuildCommand(Guid, edit.Card.Fields[0].Default);
        }
    }
}
