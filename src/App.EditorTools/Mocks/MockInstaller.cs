/*
 * Stands in for the package installer in update scenarios: a scenario sets the grant and the
 * status, and the code under test reads them back.
 */
using Velk.App.Generation.Update;

namespace Velk.App.EditorTools;

/// <summary>Installs nothing: it notes the request and reports the status it is given.</summary>
internal sealed class MockInstaller : IApkInstaller
{
    public bool IsSupported => true;
    public bool Grant { get; set; } = true;
    public bool Started { get; private set; }
    public int Status { get; set; } = UpdateUiLogic.StatusNoResult;

    public bool HasUnknownSourcesGrant() => Grant;

    public bool OpenUnknownSourcesSettings() => true;

    public bool StartInstall(string packagePath)
    {
        // Stays pending until a scenario sets another status or ResetResult clears it; Started
        // remains true after that reset.
        Status = UpdateUiLogic.StatusPendingUserAction;
        return Started = true;
    }

    public int ReadResultStatus() => Status;

    public string ReadResultMessage() => "mock";

    public void ResetResult() => Status = UpdateUiLogic.StatusNoResult;
}
