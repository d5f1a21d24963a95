namespace Velk.App.Generation.Update;

/// <summary>The reasons in <c>UpdateChecker.LastError</c> that <see cref="UpdateUiLogic.UserFacingError"/> tells apart.</summary>
internal static class UpdateErrors
{
    public const string NoAddress = "未配置更新地址";
    public const string ManifestRequestFailed = "清单请求失败：";
    public const string FolderNotWritable = "更新目录不可写";
    public const string CannotSave = "APK 无法校验或保存，请检查存储空间";
    public const string DigestMismatch = "APK 校验失败（sha256 不一致）——已丢弃";
}
