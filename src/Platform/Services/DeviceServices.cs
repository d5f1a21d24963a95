using Velk.Platform.Services.Fakes;

namespace Velk.Platform.Services;

/// <summary>What the operating system does for the program. A test may replace any of them at any time.</summary>
public sealed class DeviceServices
{
    public required IKeyEncryption KeyEncryption { get; set; }
    public required IFileDialogs FileDialogs { get; set; }
    public required IPackageInstaller PackageInstaller { get; set; }
    public required IDeviceReadings Device { get; set; }
    public required IClipboard Clipboard { get; set; }
    public required ILauncher Launcher { get; set; }

    /// <summary>Services that touch nothing outside the process.</summary>
    public static DeviceServices CreateFakes() => new()
    {
        KeyEncryption = new AesKeyEncryption(new FakeSecretStore()),
        FileDialogs = new FakeFileDialogs(),
        PackageInstaller = new UnsupportedPackageInstaller(),
        Device = new FakeDeviceReadings(),
        Clipboard = new FakeClipboard(),
        Launcher = new FakeLauncher(),
    };
}
