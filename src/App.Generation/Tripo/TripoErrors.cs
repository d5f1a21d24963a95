namespace Velk.App.Generation.Tripo;

/// <summary>The app's error codes for the service, and how HTTP statuses and service codes map to them.</summary>
public static class TripoErrors
{
    public const int KeyInvalid = 20001;
    public const int CreditsExhausted = 20002;
    public const int ContentBlocked = 20003;
    public const int TaskTimeout = 20004;
    public const int NetworkError = 20005;
    public const int RateLimited = 20006;
    public const int ConcurrencyFull = 20007;
    public const int ModelDeprecated = 20008;
    public const int ApiUnknown = 20999;

    public const int TripoCodeModeration = 2008;
    public const int TripoCodeQueueExpired = 2018;

    public const string UnparsableMessage = "响应解析失败";
    public const string MissingDataMessage = "成功应答缺 data";

    /// <summary>Comes with <see cref="ApiUnknown"/> when no request could be made for want of an address.</summary>
    public const string NoAddressMessage = "未配置服务地址（请在 settings.json 中填写 https 地址）";

    private const int TripoCodeRateLimited = 1007;
    private const int TripoCodeConcurrencyFull = 2000;
    private const int TripoCodeModelDeprecated = 2015;

    public static int Map(int httpStatus, int businessCode) => (businessCode, httpStatus) switch
    {
        (TripoCodeRateLimited, _) => RateLimited,
        (TripoCodeConcurrencyFull, _) => ConcurrencyFull,
        (TripoCodeModelDeprecated, _) => ModelDeprecated,
        (_, >= 500) => NetworkError,
        (_, 401) => KeyInvalid,
        (_, 402 or 403) => CreditsExhausted,
        (_, 429) => RateLimited,
        _ => ApiUnknown,
    };

    public static int MapTaskError(int? tripoErrorCode) => tripoErrorCode switch
    {
        TripoCodeModeration => ContentBlocked,
        TripoCodeQueueExpired => TaskTimeout,
        _ => ApiUnknown,
    };

    public static bool IsRetryable(int appCode) => appCode is NetworkError or RateLimited or ConcurrencyFull;

    /// <summary>
    /// Whether a create call ended without a clear answer: the request may have reached the service, which may then have
    /// made and charged for the task. That holds for a lost connection, a time-out, a server error and an answer that
    /// cannot be read or names no task.
    /// </summary>
    public static bool LeavesCreateUnknown(GeneratorResult<TaskCreatedData> created) => created.Ok
        ? string.IsNullOrWhiteSpace(created.Data?.TaskId)
        : created.ErrorCode == NetworkError || IsUnreadable(created.ErrorCode, created.Message);

    /// <summary>Whether a failure is an answer that could not be read, which says nothing of what the service did.</summary>
    public static bool IsUnreadable(int appCode, string? message) =>
        appCode == ApiUnknown && message is UnparsableMessage or MissingDataMessage;

    /// <summary>
    /// The message to show for a call that is not repeated. The table's texts for the codes that polling rides out say that
    /// the program tries again, and the one for a retired engine that it switched; after a create or a key check neither
    /// happens, so these say what the user can do instead. Any other message, the service's own included, stays.
    /// </summary>
    /// <param name="retryAfterSec">The wait that the service asked for, which the text then names; -1 for none.</param>
    public static string NotRepeated(int appCode, string message, int retryAfterSec = -1) => message != Message(appCode)
        ? (retryAfterSec > 0 && IsRetryable(appCode) ? $"{message}（{TryAgain(retryAfterSec)}）" : message)
        : appCode switch
        {
            NetworkError => "网络异常，请检查网络后重试",
            RateLimited => "请求过于频繁，" + TryAgain(retryAfterSec),
            ConcurrencyFull => "服务繁忙，" + TryAgain(retryAfterSec),
            ModelDeprecated => "此引擎版本已停用，请换用其他引擎",
            _ => message,
        };

    /// <inheritdoc cref="NotRepeated(int, string, int)"/>
    public static string NotRepeated<T>(GeneratorResult<T> failed) =>
        NotRepeated(failed.ErrorCode, failed.Message ?? Message(failed.ErrorCode), failed.RetryAfterSec);

    /// <summary>When to try again: after the wait that the service asked for, or a little later.</summary>
    public static string TryAgain(int retryAfterSec) =>
        retryAfterSec > 0 ? $"请 {TaskQueryWatch.WaitWords(retryAfterSec)}后再试" : "请稍后再试";

    /// <summary>Whether a failure is the service being busy or not answering readably, which says nothing of the request.</summary>
    public static bool IsBusy(int appCode, string? message) =>
        appCode is RateLimited or ConcurrencyFull || IsUnreadable(appCode, message);

    /// <summary>A refresh found no key, and so sent nothing.</summary>
    public const string KeyMissing = "未配置 Key，未发出查询；任务ID已保存，输入 Key 后刷新即可继续查询";

    /// <summary>
    /// The service refused the key while it was asked about a task. The task runs on there, so the text names the key and
    /// says how to follow the task again.
    /// </summary>
    public static string KeyRefused(string? keyShown) => keyShown is null
        ? "未配置 Key，服务端拒绝查询；任务ID已保存，输入 Key 后刷新即可继续查询"
        : $"Key {keyShown} 无效或已吊销；任务ID已保存，重新输入 Key 后刷新即可继续查询";

    public static string Message(int appCode) => appCode switch
    {
        KeyInvalid => "Key无效，请到设置页检查",
        CreditsExhausted => "积分不足，请充值",
        ContentBlocked => "内容未通过安全审核。请调整描述后重试",
        TaskTimeout => "生成超时，服务端仍在处理",
        NetworkError => "网络异常，已自动重试",
        RateLimited => "请求过于频繁，稍候自动重试",
        ConcurrencyFull => "服务繁忙排队中",
        ModelDeprecated => "已自动切换到最新稳定引擎",
        _ => "生成服务返回异常",
    };
}
