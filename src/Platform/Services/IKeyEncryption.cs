namespace Velk.Platform.Services;

/// <summary>Encrypts small secrets under a key that never leaves the device.</summary>
public interface IKeyEncryption
{
    /// <summary>The first use starts loading the key in the background. Await this first, and no other member blocks.</summary>
    Task Ready { get; }

    bool IsAvailable { get; }

    int IvLength { get; }

    /// <summary>The IV followed by the ciphertext; null when unavailable.</summary>
    byte[]? Encrypt(byte[] plain);

    /// <summary>Null when unavailable, or when the data was changed or belongs to another key.</summary>
    byte[]? Decrypt(byte[] iv, byte[] cipher);

    /// <summary>Makes everything encrypted so far unreadable.</summary>
    void DeleteKey();
}
