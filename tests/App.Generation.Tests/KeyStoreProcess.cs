using Velk.Platform;
using Velk.Platform.Desktop;
using Velk.Platform.Services;
using Velk.Platform.Storage;

namespace Velk.App.Generation.Tests;

/// <summary>
/// This assembly's entry point: one run of the program against the system's secret store. A process picks its session bus
/// once, so <see cref="SecretServiceTests"/> cannot do this in its own.
/// </summary>
internal static class KeyStoreProcess
{
    private static void Main(string[] args)
    {
        var folders = AppFolders.Under(Environment.CurrentDirectory);
        DeviceServices services = DeviceServices.CreateFakes();
        services.KeyEncryption = new AesKeyEncryption(new SystemSecretStore(folders.Persistent));
        using var host = new Host(new HostOptions { Folders = folders, Services = services, LogToConsole = false });
        services.KeyEncryption.Ready.Wait();

        if (args is ["save"])
            ByokManager.Save(ServiceRig.Key);
        else if (args is ["delete"])
            ByokManager.Delete();
        services.KeyEncryption.Ready.Wait();
        Console.WriteLine("key=" + KeyStore.CreateDefault().GetKey());
    }
}
