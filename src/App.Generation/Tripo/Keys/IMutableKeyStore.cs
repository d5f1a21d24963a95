/*
 * AndroidKeystoreStore and RuntimeKeyStore ignore a blank key in Save; Delete clears one.
 */
namespace Velk.App.Generation.Tripo;

public interface IMutableKeyStore : IKeyStore
{
    void Save(string? key);

    void Delete();
}
