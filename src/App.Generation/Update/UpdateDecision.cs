/*
 * Names the outcomes of UpdateLogic.Decide; UpToDate is also the value before any check.
 */
namespace Velk.App.Generation.Update;

public enum UpdateDecision
{
    UpToDate,
    UpdateAvailable,
    ManifestInvalid,
}
