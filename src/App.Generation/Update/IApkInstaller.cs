namespace Velk.App.Generation.Update;

/// <summary>Installs a verified package through the system, where the system can.</summary>
public interface IApkInstaller
{
    bool IsSupported { get; }

    bool HasUnknownSourcesGrant();

    bool OpenUnknownSourcesSettings();

    /// <summary>True when an install was started; its outcome is then polled with <see cref="ReadResultStatus"/>.</summary>
    bool StartInstall(string apkPath);

    /// <summary>One of the status codes of <see cref="UpdateUiLogic"/>.</summary>
    int ReadResultStatus();

    string? ReadResultMessage();

    void ResetResult();
}
