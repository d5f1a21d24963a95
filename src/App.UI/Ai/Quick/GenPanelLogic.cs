/*
 * Decides what the quick generation panel shows and sends, without touching its elements or
 * keeping state between calls. The controller passes in the key, queue, prompt and tier values;
 * EvaluateState reduces the first two to one state, from which MainButton derives the button's
 * text and whether it can be clicked. FaceLimitFor feeds both the tier labels and BuildRequest, so
 * the number on a button is the number that is sent. The remaining methods word the history rows
 * and the balance line.
 */
using Velk.App.Generation;
using Velk.App.Generation.Tripo;

namespace Velk.App.UI;

public enum GenPanelState : byte
{
    NoKey,
    Ready,
    Generating,
    ConcurrencyFull,
    CreditsExhausted,
}

/// <summary>
/// The values index FaceTiers here and FaceButtons in the controller, so a new or moved tier needs
/// the same change in both arrays.
/// </summary>
public enum GenFaceTier : byte
{
    Coarse,
    Medium,
    Fine,
}

/// <summary>The rules and texts of the quick generation panel.</summary>
public static class GenPanelLogic
{
    /// <summary>
    /// Inclusive: 500 characters still pass PromptValid, 501 do not.
    /// </summary>
    public const int MaxPromptLength = 500;
    /// <summary>
    /// The counter appears above this length, so first at 401 characters, as "401/500".
    /// </summary>
    public const int PromptWarnLength = 400;
    public const int RowNameLength = 12;
    public const string LowBalanceBanner = "剩余积分不足";
    public const string EmptyHistoryText = "还没有生成记录——写下描述，约90秒得到第一个模型";

    /// <summary>
    /// Each factor multiplies the face count that the engine catalog suggests.
    /// </summary>
    private static readonly (string Label, float Factor)[] FaceTiers = [("粗", 0.5f), ("中", 1), ("细", 2)];

    public static IReadOnlyList<string> PromptChips { get; } = ["一只戴宇航员头盔的橘猫", "一把木椅", "一把科幻步枪"];

    /// <summary>
    /// The order of the arms sets the priority. A missing or refused key hides everything else,
    /// then exhausted credits, and the number of active tasks counts last: with a key, a credits
    /// pause and two active tasks the result is CreditsExhausted, not ConcurrencyFull.
    /// </summary>
    public static GenPanelState EvaluateState(bool hasKey, int activeCount, int pausedErrorCode) =>
        (hasKey, pausedErrorCode, activeCount) switch
        {
            (false, _, _) or (_, TripoErrors.KeyInvalid, _) => GenPanelState.NoKey,
            (_, TripoErrors.CreditsExhausted, _) => GenPanelState.CreditsExhausted,
            (_, _, > 1) => GenPanelState.ConcurrencyFull,
            (_, _, 1) => GenPanelState.Generating,
            _ => GenPanelState.Ready,
        };

    /// <summary>
    /// NoKey stays clickable whatever the prompt, because the click then leads to the key field.
    /// Generating also allows a click when the prompt is valid, so a second task can be submitted
    /// beside the running one.
    /// </summary>
    public static (string Text, bool Enabled) MainButton(GenPanelState state, GenEngineTier tier, bool texture, string? prompt) =>
        state switch
        {
            GenPanelState.NoKey => ("去配置 Key", true),
            GenPanelState.Generating => ("生成中…", PromptValid(prompt)),
            GenPanelState.ConcurrencyFull => ($"并发已满 {GenerationQueue.MaxConcurrent}/{GenerationQueue.MaxConcurrent}", false),
            GenPanelState.CreditsExhausted => ("额度已耗尽", false),
            _ => ($"生成 · 约{EstimateCredits(tier, texture)}积分", PromptValid(prompt)),
        };

    /// <summary>
    /// SmartMesh with texture comes to 30 + 10 = 40, any other tier without texture to 10.
    /// </summary>
    public static int EstimateCredits(GenEngineTier tier, bool texture) =>
        (tier == GenEngineTier.SmartMesh ? 30 : 10) + (texture ? 10 : 0);

    public static bool PromptValid(string? prompt) => !string.IsNullOrWhiteSpace(prompt) && prompt.Length <= MaxPromptLength;

    /// <summary>
    /// A null prompt gives null too, since comparing its missing length with the limit is false.
    /// </summary>
    public static string? PromptCounter(string? prompt) =>
        prompt?.Length > PromptWarnLength ? $"{prompt.Length}/{MaxPromptLength}" : null;

    public static int FaceLimitFor(GenEngineTier tier, GenFaceTier face, bool flagship)
    {
        // The cast drops the fraction: a suggestion of 5,001 at the coarse factor 0.5 gives 2,500.
        // The clamp comes after the factor, so the fine tier's doubling cannot carry a SmartMesh
        // limit past it.
        int limit = (int)(FaceTiers[(int)face].Factor * GenEngineCatalog.SuggestFaceLimit(tier, flagship));
        return tier == GenEngineTier.SmartMesh ? TripoJson.ClampFaceLimit(limit) : limit;
    }

    public static string FaceTierLabel(GenEngineTier tier, GenFaceTier face, bool flagship) =>
        $"{FaceTiers[(int)face].Label} ≤{FaceLimitFor(tier, face, flagship):N0}";

    /// <summary>
    /// The text is trimmed before it is measured, so a prompt of blanks counts as unnamed. Twelve
    /// characters stay whole; thirteen become the first twelve and an ellipsis.
    /// </summary>
    public static string RowName(string? prompt) => prompt?.Trim() switch
    {
        null or "" => "未命名",
        { Length: > RowNameLength } name => $"{name[..RowNameLength]}…",
        var name => name,
    };

    /// <summary>
    /// Empty until the task has succeeded and its cost is known; 12.5 keeps its decimal, 20 shows
    /// none.
    /// </summary>
    public static string CreditsText(GenerationSession s) =>
        s is { State: GenerationState.Success, CreditsConsumed: { } credits } ? $"实扣{credits:0.##}积分" : "";

    /// <summary>
    /// Arms for a particular error code must stay above the general arm of the same state, or they
    /// would not be reached. Among the timed-out ones, a key problem comes before IsLeft, and
    /// IsLeft before a stored message. They all show the task ID, by which the existing task can be
    /// told apart.
    /// </summary>
    public static string HistoryStateText(GenerationSession s) => (s.State, s.ErrorCode) switch
    {
        (GenerationState.Submitting, _) => "提交中",
        (GenerationState.Queued, _) => "排队中",
        (GenerationState.Running, _) => $"{s.Progress:F0}%",
        (GenerationState.Success, _) => "完成",
        (GenerationState.Failed, TripoErrors.ContentBlocked) => "✗ 内容风控",
        (GenerationState.Failed, TripoErrors.CreditsExhausted) => "✗ 额度不足",
        (GenerationState.Failed, _) => $"✗ {(string.IsNullOrEmpty(s.ErrorMessage) ? "失败" : s.ErrorMessage)}",
        (GenerationState.Cancelled, _) => "已取消",
        (GenerationState.TimedOut, TripoErrors.KeyInvalid) when s.ErrorMessage == TripoErrors.KeyMissing =>
            $"✗ 未配置 Key·输入后可刷新 · 任务ID {s.TaskId}",
        (GenerationState.TimedOut, TripoErrors.KeyInvalid) => $"✗ Key 无效·重新输入后可刷新 · 任务ID {s.TaskId}",
        (GenerationState.TimedOut, _) when s.IsLeft => $"上次未跟进完·待刷新 · 任务ID {s.TaskId}",
        (GenerationState.TimedOut, _) when !string.IsNullOrEmpty(s.ErrorMessage) =>
            $"超时·可刷新：{s.ErrorMessage} · 任务ID {s.TaskId}",
        (GenerationState.TimedOut, _) => $"超时·可刷新 · 任务ID {s.TaskId}",
        _ => "",
    };

    /// <param name="modelMissing">A succeeded task whose model could not be had, which a refresh fetches again.</param>
    public static (bool Import, bool Cancel, bool Retry, bool Refresh) RowActions(GenerationSession s, bool modelMissing = false) => (
        s.State is GenerationState.Success,
        !s.IsFinal,
        s.State is GenerationState.Failed or GenerationState.Cancelled,
        s.CanRefresh || (s.State is GenerationState.Success && modelMissing));

    public static string BalanceSubtitle(float balance, float frozen) => $"余额 {balance:N0} · 冻结 {frozen:N0}";

    /// <summary>
    /// Frozen credits count as spent. A remainder equal to the threshold is not yet low.
    /// </summary>
    public static bool LowBalance(float balance, float frozen) => balance - frozen < AppBuildConfig.CreditsLowBalanceThreshold;

    /// <summary>
    /// The prompt is trimmed and null becomes empty; nothing is checked here, so callers test
    /// PromptValid first. The texture quality is left out when no texture is wanted.
    /// </summary>
    public static TextToModelRequest BuildRequest(
        GenEngineTier tier, string? prompt, GenFaceTier face, bool texture, bool flagship) =>
        new(GenEngineCatalog.VersionString(tier), prompt?.Trim() ?? "", texture, FaceLimitFor(tier, face, flagship))
        {
            TextureQuality = texture ? "standard" : null,
        };
}
