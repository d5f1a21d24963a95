/*
 * Encrypts byte arrays under one key, loaded by a background task that every member but IvLength
 * goes through. Reading the task's result blocks until the store has answered, so callers await
 * Ready first. A store that fails gives a null key, and encryption and decryption then return
 * null.
 */
using System.Security.Cryptography;

namespace Velk.Platform.Services;

/// <summary>AES-GCM under a random key that is kept in the secret store and read once, off the main thread.</summary>
public sealed class AesKeyEncryption(ISecretStore store) : IKeyEncryption
{
    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private Task<byte[]?>? _key;

    public Task Ready => Key;

    public bool IsAvailable => Key.Result is not null;

    public int IvLength => NonceBytes;

    /// <summary>
    /// A stored value of any length but 32 bytes is replaced by a new key.
    /// </summary>
    private Task<byte[]?> Key =>
        _key ??= Task.Run(() => UseStore(() => store.Read() is { Length: KeyBytes } key ? key : StoreNewKey()));

    public byte[]? Encrypt(byte[] plain)
    {
        if (Key.Result is not { } key)
            return null;
        // Laid out as nonce, ciphertext, tag: 20 plain bytes give 12 + 20 + 16 = 48.
        var result = new byte[NonceBytes + plain.Length + TagBytes];
        Span<byte> nonce = result.AsSpan(0, NonceBytes);
        // A nonce must not repeat under one key, or GCM loses its protection.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagBytes);
        aes.Encrypt(nonce, plain, result.AsSpan(NonceBytes, plain.Length), result.AsSpan(^TagBytes));
        return result;
    }

    public byte[]? Decrypt(byte[] iv, byte[] cipher)
    {
        // A cipher shorter than its tag would make the plain length negative.
        if (Key.Result is not { } key || iv.Length != NonceBytes || cipher.Length < TagBytes)
            return null;
        var plain = new byte[cipher.Length - TagBytes];
        using var aes = new AesGcm(key, TagBytes);
        try
        {
            aes.Decrypt(iv, cipher.AsSpan(..^TagBytes), cipher.AsSpan(^TagBytes), plain);
            return plain;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }

    /// <summary>
    /// Chained after the load, so nothing blocks here and later calls wait for the new key. A null
    /// key stays null.
    /// </summary>
    public void DeleteKey() =>
        _key = Key.ContinueWith(old => old.Result is null ? null : UseStore(StoreNewKey), TaskScheduler.Default);

    private static byte[]? UseStore(Func<byte[]> use)
    {
        try
        {
            return use();
        }
        catch (Exception e)
        {
            // Each system's store fails in its own way, a missing native library included.
            Log.Info($"[KeyStore] no secret store is available ({e.GetType().Name})");
            return null;
        }
    }

    /// <summary>
    /// Written before it is returned: if the write throws, the key is never used.
    /// </summary>
    private byte[] StoreNewKey()
    {
        byte[] key = RandomNumberGenerator.GetBytes(KeyBytes);
        store.Write(key);
        return key;
    }
}
