/*
 * Ties the history budget field, its apply button and the usage label to the viewport.
 * WireHistoryBudget sets up a poll once, and MonitorHistory pauses or resumes it as the page
 * closes or opens. The field works in MiB while the viewport holds bytes, so values are converted
 * on the way in and out.
 */
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class SettingsPanelController
{
    private const long MiB = MergedHistory.MiB;
    private const int HistoryRefreshMs = 1000;

    private UiTimer? _historyBudgetMonitor;

    private IntField HistoryBudgetField => Panel.Get<IntField>("settings-history-budget");

    private void WireHistoryBudget()
    {
        if (Panel.Find("settings-history-budget") is null || Panel.Find<Button>("settings-history-apply") is not { } apply
            || Panel.Find("settings-history-usage") is not { } usage)
            return;
        apply.Clicked += ApplyHistoryBudget;
        HistoryBudgetField.KeepsTypedText = true;
        _historyBudgetMonitor = usage.Poll(HistoryRefreshMs, RefreshHistoryUsage);
        MonitorHistory(IsOpen);
    }

    private void MonitorHistory(bool on)
    {
        // Pausing first serves both closing and reopening. The field is filled here and not on
        // each tick, so the poll does not overwrite a number being typed.
        _historyBudgetMonitor?.Pause();
        if (!on || _historyBudgetMonitor is null)
            return;
        _viewport ??= World.Find<SceneViewport>();
        if (_viewport is not null)
            HistoryBudgetField.SetValueWithoutNotify((int)(_viewport.AggregateHistoryBudget / MiB));
        RefreshHistoryUsage();
        _historyBudgetMonitor.Resume();
    }

    private void RefreshHistoryUsage()
    {
        HistoryBudgetField.Enabled = Panel.Get("settings-history-apply").Enabled = _viewport is not null;
        Panel.Get<Label>("settings-history-usage").Text = _viewport is null ? "工作区尚未就绪，暂不可修改历史预算" : UsageText(_viewport);
    }

    private static string UsageText(SceneViewport viewport)
    {
        // The cast comes before the division, so half a MiB shows as 0.5 and not as 0.
        float objects = (float)viewport.EstimatedObjectHistoryBytes / MiB;
        float scene = (float)viewport.EstimatedSceneHistoryBytes / MiB;
        float paint = (float)viewport.EstimatedPaintIncrementBytes / MiB;
        return $"历史估算 {objects + scene + paint:F1} / {(float)viewport.AggregateHistoryBudget / MiB:F0} MiB\n"
            + $"对象 {objects:F1} · 场景 {scene:F1} · 活动绘画增量 {paint:F1} MiB";
    }

    private void ApplyHistoryBudget()
    {
        if (_viewport is null)
            return;
        // What the field shows is what applies: text that is no whole number in range is refused and left to mend.
        string status = "请输入64–2048之间的整数（MiB）";
        if (NumberText.TryParseTypedWhole(HistoryBudgetField.Text, out int budget)
            && budget is >= MergedHistory.MinBudgetMiB and <= MergedHistory.MaxBudgetMiB)
        {
            // MiB is a long, so the product is too; 2048 MiB is 2^31 bytes, one more than an int
            // can hold.
            _viewport.SetAggregateHistoryBudget(budget * MiB);
            Host.Prefs.SetInt(SceneViewport.AggregateHistoryBudgetPreference, budget);
            // The budget is already in force at this point, so a failed save costs only its return
            // at the next start.
            status = Host.Prefs.Save() ? "预算已应用并保存；下次启动沿用" : "本次预算已生效，保存偏好失败";
        }

        Panel.Find<Label>("settings-history-status")?.Text = status;
        RefreshHistoryUsage();
    }
}
