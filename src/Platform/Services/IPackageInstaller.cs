namespace Velk.Platform.Services;

/// <summary>The system's installer for a downloaded update.</summary>
public interface IPackageInstaller
{
    const int NoResult = -1000;

    bool IsSupported { get; }

    bool HasUnknownSourcesGrant();

    bool OpenUnknownSourcesSettings();

    /// <summary>True when an install has begun; its outcome is polled with <see cref="ReadResultStatus"/>.</summary>
    bool StartInstall(string packagePath);

    int ReadResultStatus();

    string? ReadResultMessage();

    void ResetResult();
}
