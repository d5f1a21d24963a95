/*
 * Keeps one secret, as raw bytes, in the operating system's protected store through MSAL's
 * Storage, set up once per instance.
 */
using Microsoft.Identity.Client.Extensions.Msal;
using Velk.Platform.Services;
using SecretStorage = Microsoft.Identity.Client.Extensions.Msal.Storage;

namespace Velk.Platform.Desktop;

/// <summary>DPAPI, the Keychain or the Secret Service. There is deliberately no plain-file fallback.</summary>
public sealed class SystemSecretStore(string folder) : ISecretStore
{
    /// <summary>
    /// The Keychain and keyring entries are looked up by both names, so changing either leaves a
    /// stored secret unfound.
    /// </summary>
    private const string Application = "Korvane";
    private const string Purpose = "key-encryption";

    private readonly SecretStorage _storage = SecretStorage.Create(new StorageCreationPropertiesBuilder("secret.bin", folder)
        .WithMacKeyChain(Application, Purpose)
        .WithLinuxKeyring("com.velk.korvane", "default", Application, new("application", Application), new("purpose", Purpose))
        .Build());

    public byte[]? Read()
    {
        // Throws when a trial write and read fail, before any secret is read.
        _storage.VerifyPersistence();
        return _storage.ReadData();
    }

    public void Write(byte[] secret) => _storage.WriteData(secret);
}
