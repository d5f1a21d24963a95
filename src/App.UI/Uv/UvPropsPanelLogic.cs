/*
 * Turns plain values such as counts, the selection mode and the paint lock into the texts and
 * enabled states of the UV panel. It holds no changing state and touches no controls, so the same
 * input gives the same rows. Tools and SelectionSet pass their rows through LockedIf, which lets
 * the lock override whatever the rows said; StatRows and PackToastText share the percent
 * formatting.
 */
using Velk.Core.Mesh.UV;
using Velk.Core.Paint;

namespace Velk.App.UI;

public readonly record struct UvPanelItem(string Id, string Label, bool Enabled, string Tooltip);

/// <summary>The labels, tooltips, enabled states and statistics of the UV workspace's controls.</summary>
public static class UvPropsPanelLogic
{
    public const string LassoLabel = "套索";
    public const string LassoTooltip = "套索：激活后在画布上画一圈，圈到的 UV 块按当前选择模式入选（画一笔后自动退出）";
    public const int DefaultPaddingPx = UvPackMath.DefaultPadPx;
    public const string PackRunLabel = "自适应摆放";
    public const string PackRunTooltip = "把 0-1 区的 UV 块统一纹素密度并自动装箱（共用块保持原位；单条命令可撤销）";
    public const string PackNoParticipantsText = "无可打包块：全部为共用组或未拆分";
    public const bool ResetEnabled = false;
    public const string ResetTooltip = "重置 UV 将在后续版本提供";

    private const string NoSelectionTooltip = "请先选中 UV 块";
    /// <summary>
    /// Smaller ratios would round to zero at one decimal anyway: 0.0004 is 0.04% and shows as 0%,
    /// while 0.0006 shows as 0.1%. FormatSpread uses the same limit to leave off the plus sign, so
    /// that "+0%" does not appear.
    /// </summary>
    private const float LeastShownRatio = 0.0005f;

    /// <summary>
    /// Carries the same id as the first row of PackRows, so a rename has to reach both.
    /// </summary>
    public static ParamFieldSpec PaddingField { get; } =
        new("uv-pack-padding", "padding", DefaultPaddingPx, 0, 64, "px", decimals: 0);

    public static IReadOnlyList<UvPanelItem> Tools(int selectionCount, bool uvLocked, UvSelectionMode mode)
    {
        // With nothing selected the row is disabled, and its tooltip gives the reason instead of
        // the action.
        UvPanelItem OnSelection(string id, string label, string tooltip) =>
            new(id, label, selectionCount > 0, selectionCount > 0 ? tooltip : NoSelectionTooltip);

        return LockedIf(
            uvLocked,
            new("uv-tool-block", SelectToolLabel(mode), true, SelectToolTooltip(mode)),
            new("uv-tool-lasso", LassoLabel, true, LassoTooltip),
            OnSelection("uv-tool-rot90", "±90°", "逆时针旋转选中块 90°（单条命令可撤销）"),
            OnSelection("uv-tool-mirror", "镜像", "按 U 轴镜像选中块（左右翻转，单条命令可撤销）"),
            OnSelection("uv-tool-shareu", "+U共用", "把选中块整体平移到 tile 区（+1 格）以声明共用贴图（单条命令可撤销）"));
    }

    public static IReadOnlyList<UvPanelItem> SelectionSet(bool uvLocked) => LockedIf(
        uvLocked,
        new("uv-sel-all", "全选", true, "选中当前对象的全部 UV 块"),
        new("uv-sel-invert", "反选", true, "未选中的块选中、已选中的块取消"),
        new("uv-sel-clear", "清除", true, "清空 UV 块选择（只清选择，不改 UV 数据）"));

    /// <summary>
    /// Takes no lock state, so both rows stay enabled. The rotation tooltip names the present
    /// setting and what a click changes it to.
    /// </summary>
    public static IReadOnlyList<UvPanelItem> PackRows(bool allowRotate) =>
    [
        new("uv-pack-padding", "padding", true, "打包最小间距（px，@1024 基准）——改动在下次打包生效"),
        new("uv-pack-rot90", "90°旋转", true, allowRotate ? "当前允许 90° 旋转；点击改为不旋转" : "当前不旋转；点击改为允许 90° 旋转"),
    ];

    public static string SelectToolLabel(UvSelectionMode mode) => mode switch
    {
        UvSelectionMode.Add => "加选",
        UvSelectionMode.Subtract => "减选",
        UvSelectionMode.Toggle => "切换",
        _ => "选块",
    };

    /// <summary>
    /// The texts promise an order of clicks: new, add, subtract, then new again, with toggle also
    /// returning to new. Whatever handles the button has to keep to it.
    /// </summary>
    public static string SelectToolTooltip(UvSelectionMode mode) => mode switch
    {
        UvSelectionMode.Add => "加选模式：点画布上的 UV 块可累积选中（再点本键切到减选）",
        UvSelectionMode.Subtract => "减选模式：点已选中的 UV 块即取消该块（再点本键回到新选）",
        UvSelectionMode.Toggle => "切换模式：点已选中的块取消、点未选中的块选中（再点本键回到新选）",
        _ => "新选模式：点画布上的 UV 块单选、点空白清空（再点本键切到加选）",
    };

    public static UvPanelItem Locked(string id, string label) => new(id, label, false, UvLockGate.PaintActiveReason);

    public static string SelectionCountText(int selected, int total) => $"已选 {selected}/{total} 块";

    public static IReadOnlyList<(string Key, string Value)> StatRows(
        int islandCount, int seamCount, int unsplitFaceCount, int sharedBlockCount, float densitySpread, float saveRatio) =>
    [
        ("UV 块", $"{islandCount}"),
        ("切缝", $"{seamCount}"),
        ("未拆分面", $"{unsplitFaceCount}"),
        ("共用块", $"{sharedBlockCount}"),
        ("节省贴图", UvShareMath.FormatSaveRatio(saveRatio)),
        ("密度偏差", FormatSpread(densitySpread)),
    ];

    /// <summary>
    /// One decimal at most, and none when it is zero: 0.1234 gives 12.3% and 0.5 gives 50%.
    /// Negative ratios also show as 0%.
    /// </summary>
    public static string FormatPercent(float ratio) => ratio < LeastShownRatio ? "0%" : $"{ratio * 100:0.#}%";

    /// <summary>A negative spread is one that could not be measured.</summary>
    public static string FormatSpread(float spread) =>
        spread < 0 ? "—" : (spread < LeastShownRatio ? "" : "+") + FormatPercent(spread);

    public static string PackTooManyIslandsText(int count) => UvPackMath.TooManyIslandsText(count);

    public static string PackToastText(float utilization, int sharedCount, int totalCount) =>
        $"已打包：利用率 {FormatPercent(utilization)}｜共用块 {sharedCount} 个"
        + $"（省贴图 {UvShareMath.FormatSaveRatio(UvShareMath.SaveRatio(sharedCount, totalCount))}）";

    /// <summary>
    /// Locked rows keep their id, label and order, but lose their own tooltip to the paint reason.
    /// This wins over a row that the selection had enabled.
    /// </summary>
    private static UvPanelItem[] LockedIf(bool locked, params UvPanelItem[] rows) =>
        locked ? Array.ConvertAll(rows, row => Locked(row.Id, row.Label)) : rows;
}
