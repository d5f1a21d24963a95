/*
 * Checks the current control mesh for faults and self-intersections, writes the findings to two
 * labels, and can select what was found or run a repair with chosen options. The buttons pass in
 * which findings to select, so one method per check serves both reporting and selecting, and the
 * mesh is analysed afresh on each click. An intersection check also records the object's id and
 * mesh version, which MarkStaleIntersectionReport compares with the current ones to replace an
 * outdated text. The health text has no such record and instead asks the user to check again after
 * a change.
 */
using Velk.App.Interaction;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The health check, the repair and the self-intersection check of the current control mesh.
public sealed partial class ObjectPanelController
{
    /// <summary>
    /// Work limit handed to MeshIntersectionReport.Analyze. A report with Limited set is headed as
    /// a partial check.
    /// </summary>
    private const int IntersectionPairBudget = 250_000;
    /// <summary>
    /// Upper bound of the typed relative tolerance, itself allowed: 0.001 passes, 0.002 is refused.
    /// </summary>
    private const double MaxIntersectionTolerance = 0.001;

    private Label? _healthLabel;
    private Label? _intersectionLabel;
    /// <summary>
    /// The object and mesh version that the shown intersection report describes. Null when there is
    /// no report, or when it has already been marked stale.
    /// </summary>
    private (Guid Object, int MeshVersion)? _intersectionSubject;

    private enum HealthPick { Nothing, ProblemFaces, IsolatedVertices, ProblemVertices }

    private enum IntersectionPick { Nothing, Intersecting, Touching }

    private static string Describe(string name, MeshHealthReport report) => $"""
        {name}
        问题面：{report.ProblemFaces.Count}；无效面：{report.InvalidFaces}；退化面：{report.DegenerateFaces}；重复面：{report.DuplicateFaces}
        非流形边：{report.NonManifoldEdges}；绕向冲突边：{report.WindingConflicts}
        孤立点：{report.IsolatedVertices.Count}；非有限坐标点：{report.NonFiniteVertices}
        开放边界：{report.BoundaryEdges}（不一定是错误）
        仅检查控制网格；未检测几何自交。
        修改网格后请重新体检。
        非流形顶点：{report.NonManifoldVertexIds.Count}；无效面关联、未能完整判定：{report.UnclassifiedVertices}
        未生成表面的面：{report.UnrenderableFaces.Count}（包含无效/预算拒绝）
        """ + (report.UnrenderableFaces.Count > 0 ? $"\n{report.TriangulationFailure}" : "");

    /// <summary>
    /// Uncertain pairs get a line of their own because no conclusion was reached for them. The
    /// scanned and total face counts show how far a limited run came.
    /// </summary>
    private static string Describe(string name, MeshIntersectionReport report) => $"""
        {name} · {(report.Limited ? "仅部分检查，工作预算已到" : "所获三角候选扫描完成")}
        已扫描 {report.ScannedFaces}/{report.TotalFaces} 面、{report.TriangleCount} 三角；无法三角化跳过 {report.SkippedFaces} 面
        穿插/重叠 {report.IntersectionPairs} 三角对（共面 {report.CoplanarPairs}） · {report.IntersectionFaces.Count} 面
        非相邻边界接触 {report.ContactPairs} 三角对 · {report.ContactFaces.Count} 面
        近乎平行数值灰区：{report.UncertainPairs} 候选对（未得出结论）
        已扫候选 {report.ComparedPairs}；长度容差 {report.Tolerance:g3}（局部模型单位）。未检查部分不代表合格。
        """;

    private void WireMeshChecks()
    {
        _healthLabel = Root.Find<Label>("obj-mesh-health");
        _intersectionLabel = Root.Find<Label>("obj-self-report");
        OnClickIfPresent("obj-mesh-inspect", () => InspectMesh(HealthPick.Nothing));
        OnClickIfPresent("obj-mesh-select-faces", () => InspectMesh(HealthPick.ProblemFaces));
        OnClickIfPresent("obj-mesh-select-isolated", () => InspectMesh(HealthPick.IsolatedVertices));
        OnClickIfPresent("obj-mesh-select-problem-vertices", () => InspectMesh(HealthPick.ProblemVertices));
        // From here on the buttons use OnTool, which ignores clicks without a current mesh in the
        // viewport and shows thrown refusals as toasts. The health buttons above skip it, since
        // InspectMesh finds the mesh itself and tells the user when there is none.
        OnTool("obj-mesh-repair", ApplyMeshRepair);
        OnTool("obj-self-check", target => InspectIntersections(target, IntersectionPick.Nothing));
        OnTool("obj-self-select", target => InspectIntersections(target, IntersectionPick.Intersecting));
        OnTool("obj-contact-select", target => InspectIntersections(target, IntersectionPick.Touching));
    }

    private void InspectMesh(HealthPick select)
    {
        if (!TryGetCurrent(out var obj, out var poly))
        {
            _healthLabel?.Text = "请先选择对象。";
            return;
        }
        try
        {
            var report = MeshHealthReport.Analyze(poly);
            // Written before any selecting, so the report stays readable even if SelectProblems
            // then refuses because the viewport is busy.
            _healthLabel?.Text = Describe(obj.Name, report);
            if (select != HealthPick.Nothing && Viewport is not null)
                SelectProblems(Viewport, report, select);
        }
        catch (Exception e)
        {
            // This is the tool for broken meshes, so it must report even a fault of its own.
            Log.Error($"[ObjectPanel] {e}");
            ShowError($"网格体检失败：{e.UserMessage()}");
        }
    }

    private void SelectProblems(SceneViewport viewport, MeshHealthReport report, HealthPick select)
    {
        // The open card only decides the wording; whether selecting is allowed is up to
        // EnsureIdle.
        if (!EnsureIdle(viewport.ParamCardIsOpen ? "请完成参数操作后选择体检问题" : "请回到建模模式后选择体检问题"))
            return;
        var (level, ids, kind) = select switch
        {
            HealthPick.ProblemFaces => (SubObjectLevel.Face, report.ProblemFaces, "问题面"),
            HealthPick.IsolatedVertices => (SubObjectLevel.Vertex, report.IsolatedVertices, "孤立点"),
            _ => (SubObjectLevel.Vertex, report.ProblemVertices, "问题点"),
        };
        SelectFindings(viewport, level, ids, kind, "没有可选中的此类问题，保留当前选区");
    }

    /// <summary>
    /// Replaces the selection with the given ids, or leaves it untouched and shows the "none" text
    /// when the list is empty. With 3 ids the toast names 3 items of the given kind.
    /// </summary>
    private static void SelectFindings(SceneViewport viewport, SubObjectLevel level, List<long> ids, string kind, string none)
    {
        if (ids.Count > 0)
            viewport.Selection.ApplyMany(level, ids, SelectionMode.Replace);
        // Findings are faults to mend, so they are told as a warning.
        if (ids.Count > 0)
            viewport.Toast.ShowWarning($"已选中 {ids.Count} 个{kind}");
        else
            viewport.Toast.Show(none);
    }

    private void ApplyMeshRepair(ToolTarget target)
    {
        if (!EnsureIdle("请完成当前操作并回到建模模式后清理"))
            return;
        // The four toggles are read at the click, so the command carries the choices as they stood
        // then.
        var command = new MeshRepairCommand(
            target.Object.Guid, IsOn("obj-repair-duplicates"), IsOn("obj-repair-invalid"), IsOn("obj-repair-degenerate"),
            IsOn("obj-repair-isolated"));
        // A failed run leaves the label as it was. LastStepUndoable is asked only after the run,
        // since it concerns the step just made.
        if (target.TryRun(command))
            _healthLabel?.Text = target.Viewport.LastStepUndoable
                ? "清理已应用；请重新体检。可撤销。"
                : $"清理已应用；请重新体检。{SceneViewport.NotUndoableText}。";
    }

    private void InspectIntersections(ToolTarget target, IntersectionPick select)
    {
        if (!EnsureIdle("请完成当前操作并回到建模模式后检查自交"))
            return;
        // Zero, negative numbers and NaN all fail the pattern, as does text that is no number. The
        // exception's message reaches the user through OnTool.
        if (!NumberText.TryParse(TextOf("obj-self-tolerance"), out double tolerance)
            || tolerance is not (> 0 and <= MaxIntersectionTolerance))
            throw new ArgumentException("相对容差须大于0且不超过0.001");

        var report = MeshIntersectionReport.Analyze(target.Poly, IntersectionPairBudget, tolerance);
        // Recorded after Analyze has returned, so an exception there leaves the earlier report and
        // its subject together.
        _intersectionSubject = (target.Object.Guid, target.Poly.Version);
        _intersectionLabel?.Text = Describe(target.Object.Name, report);
        if (select == IntersectionPick.Nothing)
            return;
        // Nothing has already returned above, so the other branch can only mean Intersecting.
        var (faces, kind) = select == IntersectionPick.Touching
            ? (report.ContactFaces, "接触面")
            : (report.IntersectionFaces, "穿插/重叠面");
        SelectFindings(target.Viewport, SubObjectLevel.Face, [.. faces], kind, "本次没有该类结果，现有选择已保留");
    }

    private void MarkStaleIntersectionReport()
    {
        // Having no current mesh counts as a change. A report made at version 7 goes stale when
        // the mesh reaches version 8, or when another object becomes current.
        if (_intersectionSubject is null
            || (TryGetCurrent(out var obj, out var poly) && _intersectionSubject == (obj.Guid, poly.Version)))
            return;
        // Clearing the subject makes later calls return at once, so the notice is written once,
        // and returning to the earlier object does not bring the report back.
        _intersectionSubject = null;
        _intersectionLabel?.Text = "对象或网格已改变，请重新检查自交。";
    }
}
