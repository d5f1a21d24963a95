/*
 * Derives what the update card and the install guide show from plain values: a decision, an error
 * text, an installer status, or the flags for support and grant. UpdateStatusText leaves errors to
 * UserFacingError and decisions to UpdateLogic.Describe. StateOf groups the installer's status
 * codes, and IsTerminal builds on it. Nothing is remembered here, so callers have to ask again
 * after an input changes.
 */
using Velk.Platform.Services;

namespace Velk.App.Generation.Update;

/// <summary>The texts and enable rules of the update card and the install guide.</summary>
public static class UpdateUiLogic
{
    public const int StatusNoResult = IPackageInstaller.NoResult;
    /// <summary>
    /// From here on the values equal the STATUS constants of Android's PackageInstaller, so they
    /// must not be renumbered.
    /// </summary>
    public const int StatusPendingUserAction = -1;
    public const int StatusSuccess = 0;
    public const int StatusFailure = 1;
    public const int StatusFailureBlocked = 2;
    public const int StatusFailureAborted = 3;
    public const int StatusFailureInvalid = 4;
    public const int StatusFailureConflict = 5;
    public const int StatusFailureStorage = 6;
    public const int StatusFailureIncompatible = 7;

    public const string CheckingText = "检查中…";
    public const string DownloadingText = "下载中…";
    public const string ReadyStatusText = "安装包已就绪（完整性校验通过）——按下列步骤完成更新";

    public static bool RedDotVisible(UpdateDecision decision) => decision == UpdateDecision.UpdateAvailable;

    public static bool UpdateCardVisible(UpdateDecision decision) => decision == UpdateDecision.UpdateAvailable;

    public static string UpdateStatusText(
        UpdateDecision decision, string? lastError, string currentVersion, UpdateManifest? manifest, bool checking)
    {
        if (checking)
            return CheckingText;
        // The error goes before the decision, because a failed check also leaves ManifestInvalid
        // behind and the error says more.
        if (!string.IsNullOrEmpty(lastError))
            return "更新失败：" + UserFacingError(lastError);
        return decision == UpdateDecision.ManifestInvalid
            ? "更新信息暂不可用，请稍后重试"
            : UpdateLogic.Describe(decision, currentVersion, manifest);
    }

    /// <summary>
    /// The order of the arms matters: CannotSave also contains 校验, so it has to be caught before
    /// the test for that word, or a storage problem would be shown as a damaged package. Null falls
    /// through to the last arm.
    /// </summary>
    public static string UserFacingError(string? error) => error switch
    {
        _ when HttpStatusIn(error) is > 0 and var status => $"更新服务暂不可用（HTTP {status}），请稍后重试",
        UpdateErrors.FolderNotWritable or UpdateErrors.CannotSave => "安装包保存失败，请检查存储空间后重试",
        UpdateErrors.NoAddress => "未配置更新地址（请在 settings.json 中填写 https 地址）",
        not null when error.Contains("校验") => "安装包完整性校验未通过，请重新下载",
        _ => "无法连接更新服务，请稍后重试",
    };

    public static ApkInstallState StateOf(int status) => status switch
    {
        StatusNoResult => ApkInstallState.NoResult,
        StatusPendingUserAction => ApkInstallState.PendingUserAction,
        StatusSuccess => ApkInstallState.Success,
        >= StatusFailure and <= StatusFailureIncompatible => ApkInstallState.Failure,
        _ => ApkInstallState.Unknown,
    };

    /// <summary>
    /// Unknown counts as terminal, so waiting ends at an unrecognised code, for which StatusText
    /// shows the raw number.
    /// </summary>
    public static bool IsTerminal(int status) =>
        StateOf(status) is not (ApkInstallState.NoResult or ApkInstallState.PendingUserAction);

    public static string StatusText(int status) => status switch
    {
        StatusNoResult => "尚未开始安装",
        StatusPendingUserAction => "等待系统安装确认…",
        StatusSuccess => "安装完成——请重新启动应用以使用新版本",
        StatusFailure => "安装失败：请重试；若反复失败，请重新下载安装包",
        StatusFailureBlocked => "安装被阻止：请确认已在系统设置中允许本应用安装未知来源",
        StatusFailureAborted => "安装已取消",
        StatusFailureInvalid => "安装包无效或已损坏——请重新下载",
        StatusFailureConflict => "安装包与已安装版本签名不一致——请先卸载旧版本再安装",
        StatusFailureStorage => "存储空间不足——请清理后重试",
        StatusFailureIncompatible => "安装包与本机不兼容（系统版本或架构不符）",
        _ => $"安装失败（未知原因 code={status}）——请重试或重新下载",
    };

    public static string GrantStepText(bool hasGrant) =>
        hasGrant ? "① 已允许安装未知来源——可直接开始安装。" : "① 允许安装未知来源：Android 8 及以上需为每个应用单独授权。";

    public static string InstallStepText() => "② 开始安装：系统会显示安装确认界面，确认后即可完成更新。";

    public static bool InstallActionEnabled(bool supported, bool hasGrant) => supported && hasGrant;

    /// <summary>
    /// Agrees with InstallActionEnabled: only the pair (true, true) offers to start, and the others
    /// say what is lacking.
    /// </summary>
    public static string InstallActionTooltip(bool supported, bool hasGrant) => (supported, hasGrant) switch
    {
        (false, _) => "仅 Android 真机可安装（编辑器不安装 APK）",
        (true, true) => "开始系统安装（会弹出系统确认界面）",
        (true, false) => "请先在系统设置中允许本应用安装未知来源",
    };

    /// <summary>
    /// Takes no account of the grant, so the settings can still be opened for review once it is
    /// given.
    /// </summary>
    public static bool GrantActionEnabled(bool supported) => supported;

    public static string GrantActionTooltip(bool supported, bool hasGrant) => (supported, hasGrant) switch
    {
        (false, _) => "仅 Android 真机可用（编辑器不安装 APK）",
        (true, true) => "已授权——点此可复查系统设置",
        (true, false) => "打开系统设置授权本应用安装未知来源",
    };

    /// <summary>
    /// Reads back the number that UpdateChecker appended to the prefix: 404 gives 404. A request
    /// that broke off was written with 0, which UserFacingError does not treat as an HTTP status.
    /// </summary>
    private static int HttpStatusIn(string? error) =>
        error?.StartsWith(UpdateErrors.ManifestRequestFailed, StringComparison.Ordinal) == true
        && int.TryParse(error.AsSpan(UpdateErrors.ManifestRequestFailed.Length), out int status) ? status : 0;
}
