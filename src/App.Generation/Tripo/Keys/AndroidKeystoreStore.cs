using System.Text;
using Velk.Platform;
using Velk.Platform.Services;

namespace Velk.App.Generation.Tripo;

/// <summary>
/// The device's key store: the key lies in the preferences, encrypted under a secret of the operating system. Without such
/// a secret it is held in memory only. No member waits for the system's store.
/// </summary>
public sealed class AndroidKeystoreStore : IMutableKeyStore
{
    public const string PrefCipher = "tripo_api_key_enc";

    private readonly Host _host = Host.Current;
    private readonly RuntimeKeyStore _fallback = RuntimeKeyStore.Instance;
    private bool _encryptionFailed;

    public static AndroidKeystoreStore Instance => Host.Current.Shared<AndroidKeystoreStore>();

    /// <summary>False also while the secret store is still being opened.</summary>
    public static bool IsEncryptionAvailable => Instance.CanEncrypt;

    private IKeyEncryption Encryption => _host.Services.KeyEncryption;

    private bool CanEncrypt => !_encryptionFailed && Encryption.Ready.IsCompleted && Encryption.IsAvailable;

    public static void ResetProbeForTest() => Instance._encryptionFailed = false;

    // Opening the secret store may ask the user for a password, so it is left alone while there is nothing to decrypt.
    public Task WhenReadyAsync() => _host.Prefs.HasKey(PrefCipher) ? Encryption.Ready : Task.CompletedTask;

    public string? GetKey()
    {
        if (_host.Prefs.GetString(PrefCipher) is not { Length: > 0 } payload)
            return _fallback.GetKey();
        if (!KeyStorePayload.TryUnpack(payload, out byte[]? iv, out byte[]? cipher))
        {
            Log.Warning("[KeyStore] 密文载荷格式非法——按未配置处理（请重新填写 Key）");
            return null;
        }

        if (!Encryption.Ready.IsCompleted)
            return null;
        if (Decrypt(iv, cipher) is { Length: > 0 } plain)
            return Encoding.UTF8.GetString(plain).Trim();
        Log.Warning("[KeyStore] Keystore 解密失败（密钥被清除或密文损坏）——按未配置处理");
        return null;
    }

    /// <summary>The key is in use at once, and stored as soon as the secret store is open.</summary>
    public void Save(string? key)
    {
        if (string.IsNullOrWhiteSpace(key))
            return;
        _fallback.Save(key);

        // A stored payload always wins, so the older key has to go even if this one cannot be stored.
        if (_host.Prefs.HasKey(PrefCipher))
        {
            _host.Prefs.Remove(PrefCipher);
            _host.Prefs.Save();
        }

        _ = StoreHeldKeyAsync();
    }

    public void Delete()
    {
        _host.Prefs.Remove(PrefCipher);
        _fallback.Delete();
        try
        {
            Encryption.DeleteKey();
        }
        catch (Exception e)
        {
            Log.Warning($"[KeyStore] 清除 Keystore 别名失败（{e.GetType().Name}）");
        }
    }

    private async Task StoreHeldKeyAsync()
    {
        // A delete in the meantime replaces the secret, and with it the task to wait for.
        while (!Encryption.Ready.IsCompleted)
            await Encryption.Ready;
        if (_fallback.Held is not { } key)
            return;
        if (Encrypt(key) is not { Length: <= KeyStorePayload.MaxPayloadChars } payload)
        {
            Log.Warning("[KeyStore] 系统密钥库不可用——Key 仅保留到应用退出");
            return;
        }

        _host.Prefs.SetString(PrefCipher, payload);
        _fallback.Delete();
    }

    private string? Encrypt(string key)
    {
        try
        {
            if (!CanEncrypt || Encryption.Encrypt(Encoding.UTF8.GetBytes(key)) is not { } result)
                return null;
            int ivLength = Encryption.IvLength;
            return result.Length > ivLength ? KeyStorePayload.Pack(result[..ivLength], result[ivLength..]) : null;
        }
        catch (Exception e)
        {
            Log.Warning($"[KeyStore] 加密失败（{e.GetType().Name}）");
            _encryptionFailed = true;
            return null;
        }
    }

    private byte[]? Decrypt(byte[] iv, byte[] cipher)
    {
        try
        {
            return CanEncrypt ? Encryption.Decrypt(iv, cipher) : null;
        }
        catch (Exception e)
        {
            Log.Warning($"[KeyStore] Android Keystore 解密失败（{e.GetType().Name}）");
            return null;
        }
    }
}
