using Velk.Platform;
using Velk.Platform.Services;

namespace Velk.App.UI;

public interface IFilePicker
{
    /// <summary>The chosen file's path, or null when the user cancels.</summary>
    /// <exception cref="FileDialogUnavailableException">The system has no file dialog.</exception>
    Task<string?> PickFile(string title, string extension);
}

/// <summary>The system's open dialog.</summary>
public sealed class FilePicker : IFilePicker
{
    public const string DeviceUnsupportedReason = "当前版本暂不支持在设备上选择文件——请先在桌面端导入模型";

    public static IFilePicker CreateDefault() => new FilePicker();

    public Task<string?> PickFile(string title, string extension) =>
        Host.Current.Services.FileDialogs.ChooseFileToOpen(title, [extension]);
}
