namespace Velk.Platform.Services;

/// <summary>The desktop's installer: nothing that was downloaded is ever run.</summary>
public sealed class UnsupportedPackageInstaller : IPackageInstaller
{
    public bool IsSupported => false;

    public bool HasUnknownSourcesGrant() => false;

    public bool OpenUnknownSourcesSettings() => false;

    public bool StartInstall(string packagePath) => false;

    public int ReadResultStatus() => IPackageInstaller.NoResult;

    public string? ReadResultMessage() => null;

    public void ResetResult() { }
}
