using Velk.App.Generation.Tripo;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>What the settings page and the generation panel say about an API key.</summary>
internal static class KeyTexts
{
    public const string PasteHint = "粘贴 Key（tsk_ 开头）";
    public const string Empty = $"请先{PasteHint}";

    public static string Saved(BalanceData balance) => $"Key 已保存——余额 {balance.Balance:N0}";

    /// <summary>Logs the refusal under <paramref name="tag"/>, without the key, and gives its text for the user.</summary>
    public static string Refused(GeneratorResult<BalanceData> result, string tag)
    {
        Log.Warning($"{tag} key validation failed ({result.ErrorCode}): {TripoErrors.NotRepeated(result)}");
        return RefusalText(result);
    }

    /// <summary>A busy service says nothing of the key, so only a refusal of it is told as one.</summary>
    private static string RefusalText(GeneratorResult<BalanceData> result) => result switch
    {
        { Message: TripoErrors.NoAddressMessage } => TripoErrors.NoAddressMessage,
        { ErrorCode: TripoErrors.NetworkError } => "网络异常，请检查网络后重试",
        _ when TripoErrors.IsBusy(result.ErrorCode, result.Message) =>
            "服务繁忙，暂时无法验证 Key，" + TripoErrors.TryAgain(result.RetryAfterSec),
        _ => "Key 无效或已吊销，请重新复制",
    };
}
