/*
 * Passes each call to the host's package installer through Guarded, which catches any exception
 * and returns the fallback that the caller chose. StartInstall opens an attempt, and
 * ReadResultStatus and ReadResultMessage then report on it. The installer is looked up anew on
 * each call, so the shared Instance keeps no state of its own.
 */
using Velk.Platform;
using Velk.Platform.Services;

namespace Velk.App.Generation.Update;

/// <summary>The device's package installer, with every failure turned into a neutral answer.</summary>
public sealed class AndroidApkInstaller : IApkInstaller
{
    public static AndroidApkInstaller Instance { get; } = new();

    public bool IsSupported => Guarded(installer => installer.IsSupported, false);

    public bool HasUnknownSourcesGrant() => Guarded(installer => installer.HasUnknownSourcesGrant(), false, "查询「安装未知来源」授权失败");

    public bool OpenUnknownSourcesSettings() => Guarded(installer => installer.OpenUnknownSourcesSettings(), false, "打开授权页失败");

    public bool StartInstall(string? apkPath)
    {
        if (string.IsNullOrEmpty(apkPath))
            return false;
        // Clears the outcome of an earlier attempt, which could otherwise be read as this one's.
        ResetResult();
        return Guarded(installer => installer.StartInstall(apkPath), false, "发起安装会话失败");
    }

    public int ReadResultStatus() => Guarded(installer => installer.ReadResultStatus(), UpdateUiLogic.StatusNoResult);

    public string? ReadResultMessage() => Guarded(installer => installer.ReadResultMessage(), null);

    public void ResetResult() => Guarded(installer =>
    {
        installer.ResetResult();
        return true;
    }, false, "重置安装结果失败");

    private static T Guarded<T>(Func<IPackageInstaller, T> call, T fallback, string? warning = null)
    {
        try
        {
            // The lookup stands inside the try, so failing to get the installer also ends in the
            // fallback.
            return call(Host.Current.Services.PackageInstaller);
        }
        catch (Exception e)
        {
            if (warning != null)
                Log.Warning($"[Update] {warning}（{e.GetType().Name}）");
            return fallback;
        }
    }
}
