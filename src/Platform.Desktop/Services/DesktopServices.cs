using Velk.Platform.Services;
using Velk.Platform.Storage;

namespace Velk.Platform.Desktop;

public static class DesktopServices
{
    /// <summary>They act on SDL's current window and GL context, so they may be made before either exists.</summary>
    public static DeviceServices Create(AppFolders folders) => new()
    {
        KeyEncryption = new AesKeyEncryption(new SystemSecretStore(folders.Persistent)),
        FileDialogs = new SdlFileDialogs(),
        PackageInstaller = new UnsupportedPackageInstaller(),
        Device = new SdlDeviceReadings(),
        Clipboard = new SdlClipboard(),
        Launcher = new SdlLauncher(),
    };
}
