/*
 * Groups the installer's numeric statuses into the cases that UpdateUiLogic.StateOf returns.
 */
namespace Velk.App.Generation.Update;

public enum ApkInstallState
{
    NoResult,
    PendingUserAction,
    Success,
    Failure,
    Unknown,
}
