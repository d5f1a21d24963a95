using Velk.App.Generation.Tripo;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>The service's web pages, whose addresses an installation may leave unset.</summary>
internal static class ServicePages
{
    public static void Open(string? address, Toast? toast)
    {
        if (address is null)
            toast?.ShowError(TripoErrors.NoAddressMessage);
        else if (!Host.Current.Services.Launcher.Open(new Uri(address)))
            toast?.ShowError("无法打开浏览器");
    }
}
