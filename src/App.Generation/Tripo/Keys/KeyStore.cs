/*
 * Both methods return AndroidKeystoreStore.Instance, so readers see what was saved or deleted.
 */
namespace Velk.App.Generation.Tripo;

public static class KeyStore
{
    public static IKeyStore CreateDefault() => AndroidKeystoreStore.Instance;

    public static IMutableKeyStore CreateDeviceStore() => AndroidKeystoreStore.Instance;
}
