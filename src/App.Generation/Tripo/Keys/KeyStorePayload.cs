/*
 * Packs and parses the text that AndroidKeystoreStore keeps in the preferences; Pack throws on
 * empty parts, while TryUnpack answers malformed text with false.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velk.App.Generation.Tripo;

/// <summary>The text form of an encrypted key: "v1:", the IV and the ciphertext in Base64, with a colon between them.</summary>
public static class KeyStorePayload
{
    public const string VersionTag = "v1";
    /// <summary>
    /// Checked by TryUnpack and by the caller of Pack, not by Pack itself.
    /// </summary>
    public const int MaxPayloadChars = 8192;

    public static string Pack(byte[] iv, byte[] cipher)
    {
        if (iv is not { Length: > 0 })
            throw new ArgumentException("iv 不能为空", nameof(iv));
        if (cipher is not { Length: > 0 })
            throw new ArgumentException("密文不能为空", nameof(cipher));
        return $"{VersionTag}:{Convert.ToBase64String(iv)}:{Convert.ToBase64String(cipher)}";
    }

    public static bool TryUnpack(string? payload, [NotNullWhen(true)] out byte[]? iv, [NotNullWhen(true)] out byte[]? cipher)
    {
        (iv, cipher) = (null, null);
        // Base64 has no colon, so a well-formed payload splits into exactly three parts; null
        // fails the length pattern.
        if (payload is not { Length: <= MaxPayloadChars } || payload.Split(':') is not [VersionTag, var ivText, var cipherText])
            return false;
        if (Decode(ivText) is not { Length: > 0 } ivBytes || Decode(cipherText) is not { Length: > 0 } cipherBytes)
            return false;
        (iv, cipher) = (ivBytes, cipherBytes);
        return true;
    }

    private static byte[]? Decode(string base64)
    {
        // Base64 never decodes to more bytes than it has characters: "AQID" fills 3 of 4, and the
        // slice drops the rest.
        var bytes = new byte[base64.Length];
        return Convert.TryFromBase64String(base64, bytes, out int length) ? bytes[..length] : null;
    }
}
