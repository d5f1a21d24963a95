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
    /// <summary>Shown when the system cannot show its open dialog, which on Linux takes a desktop portal or zenity.</summary>
    public const string DeviceUnsupportedReason = "无法打开系统文件选择窗口——Linux 需安装桌面门户（xdg-desktop-portal）或 zenity";

    public static IFilePicker CreateDefault() => new FilePicker();

    public Task<string?> PickFile(string title, string extension) =>
        Host.Current.Services.FileDialogs.ChooseFileToOpen(title, [extension]);
}
