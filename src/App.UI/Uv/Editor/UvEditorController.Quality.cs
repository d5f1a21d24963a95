/*
 * Checks the current object's UVs against an angle threshold, shows the result as text and heat
 * map, and can select the faces or islands it found. RunQuality leads: it refreshes, asks
 * QualityRefusal, analyzes or reuses the report, then updates text, heat and selection. The report
 * and its threshold are shared state, and Refresh drops the report through DropQualityReport
 * whenever it rebuilds the canvas.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The quality report, its heat map and the selection of what it found.
public sealed partial class UvEditorController
{
    private const int PairBudget = 200_000;

    /// <summary>In the order of <see cref="UvQualityKind"/>.</summary>
    private static readonly string[] QualityKindNames =
        ["未展开", "无效 UV", "退化 UV", "镜像", "折叠", "角度拉伸", "正面积重叠（含共用）", "0–1 区外", "未分析的面", "非平面（近似诊断）"];

    private UvQualityReport? _qualityReport;
    /// <summary>
    /// The threshold the report was made with. The heat scale and legend use this rather than the
    /// panel's field, which may have been edited since.
    /// </summary>
    private double _qualityThreshold;

    private bool HeatIsOn => Control<Toggle>("uv-quality-heat")?.Value == true;

    /// <param name="select">Also selects the islands with the chosen kind of problem.</param>
    /// <param name="selectFaces3D">Selects the faces themselves in the 3D view instead.</param>
    public void RunQuality(bool select, bool selectFaces3D)
    {
        // Must come first: if the object has changed, this discards the old report, so the reuse
        // below cannot select faces from an outdated mesh.
        Refresh(force: false);
        double threshold = NumberIn("uv-quality-angle");
        if (QualityRefusal(select, threshold) is { } refusal)
        {
            ShowError(refusal);
            return;
        }
        // A plain check analyzes anew, while a selection reuses a report with the same threshold.
        // Poly is not null here, because RebuildModel leaves _model null without one and
        // QualityRefusal has then already returned.
        if (!select || _qualityReport is null || threshold != _qualityThreshold)
            (_qualityReport, _qualityThreshold) = (UvQualityReport.Analyze(_shown.Poly!, threshold, PairBudget), threshold);
        SetText("uv-quality-report", ReportText(_qualityReport));
        ShowHeat();
        var kind = (UvQualityKind)(Control<Dropdown>("uv-quality-kind")?.Index ?? 0);
        if (select && _qualityReport.Faces.TryGetValue(kind, out var faces))
            SelectFindings(faces, selectFaces3D);
    }

    private static string ReportText(UvQualityReport report)
    {
        int Count(UvQualityKind kind) => report.Faces[kind].Count;

        return $"{(report.Limited ? "工作上限已到，仅部分检查" : "候选扫描完成")} · 已扫描 {report.AnalyzedFaces}/{report.TotalFaces} 面\n"
            + $"未展开 {Count(UvQualityKind.Missing)} · 无效 {Count(UvQualityKind.Invalid)} · 退化 {Count(UvQualityKind.Degenerate)}\n"
            + $"折叠 {Count(UvQualityKind.Folded)} · 拉伸 {Count(UvQualityKind.Stretch)} · 重叠 {Count(UvQualityKind.Overlap)} 面\n"
            + $"镜像 {Count(UvQualityKind.Mirrored)} · 区外 {Count(UvQualityKind.Outside)} · 跳过 {Count(UvQualityKind.Skipped)}\n"
            + $"最大角度误差 {report.MaximumAngleError:0.##}° · 已扫描候选对 {report.ComparedPairs}"
            + $" · 非平面 {Count(UvQualityKind.NonPlanar)}（投影三角划分的近似诊断）";
    }

    /// <summary>
    /// The first reason that applies is shown, and null lets the run go on. Painting blocks
    /// selecting but not checking. The range pattern refuses 0 and NaN and accepts 180.
    /// </summary>
    private string? QualityRefusal(bool select, double threshold) =>
        IsBusy ? "请完成当前 UV 操作后再诊断"
        : select && IsLocked ? "请退出绘画后选择问题 UV 岛"
        : _model is null ? "当前没有可检查的对象"
        : threshold is not (> 0 and <= 180) ? "角度阈值须大于0且不超过180°"
        : null;

    private void SelectFindings(HashSet<int> faces, bool in3D)
    {
        if (faces.Count == 0)
        {
            ShowToast("本次报告没有该类结果，现有选择已保留");
        }
        else if (in3D && Viewport is { } viewport)
        {
            // Closing comes first, since SetOpen settles live edits before the 3D selection is
            // replaced.
            SetOpen(false);
            viewport.Selection.SetLevel(SubObjectLevel.Face);
            viewport.Selection.ApplyMany(
                SubObjectLevel.Face, [.. faces.Order().Select(face => (long)face)], Interaction.SelectionMode.Replace);
            ShowToast($"已回到3D并选中 {faces.Count} 个相关面");
        }
        else if (_model?.Islands is { } islands)
        {
            // Each face stands for its whole island, so the toast counts islands, not faces.
            _sel.ApplyMany([.. faces.Select(face => islands.FaceIsland[face])], UvSelectionMode.Replace);
            OnSelectionChanged();
            ShowToast($"已选中 {_sel.Count} 个相关 UV 岛；包含同岛的其他面");
        }
    }

    private void OnHeatToggled(bool on)
    {
        if (on)
            RunQuality(select: false, selectFaces3D: false);
        // Needed even after RunQuality, which returns before its own ShowHeat when it refuses.
        ShowHeat();
    }

    private void DropQualityReport()
    {
        _qualityReport = null;
        SetText("uv-quality-report", "数据已刷新，请重新检查 UV。");
        ShowHeat();
    }

    private void ShowHeat()
    {
        // The scale ends at twice the threshold: at 30°, yellow is 30° and red starts at 60°.
        _canvas.SetHeatmap(HeatIsOn ? _qualityReport?.FaceAngleErrors : null, 2 * _qualityThreshold);
        SetText("uv-quality-heat-legend", HeatLegend());
    }

    private string HeatLegend() =>
        !HeatIsOn ? "热图关闭；颜色表示每面最大三角角度误差。"
        : _qualityReport is null ? "热图待计算：请点击检查；灰色不代表合格。"
        : $"蓝=0° · 黄={_qualityThreshold:g}° · 红≥{2 * _qualityThreshold:g}°\n灰色=无有效测量；选区描边保留。"
            + (_qualityReport.Limited ? " 仅部分诊断，未测量区域为灰色。" : "");
}
