namespace Velk.App.Generation.Tripo;

/// <summary>Validates, stores and shows the key that the user brings.</summary>
public static class ByokManager
{
    private const int ShownHead = 8;
    private const int ShownTail = 4;

    /// <summary>Asks for the balance with the candidate, without storing it.</summary>
    public static Task<GeneratorResult<BalanceData>> ValidateAsync(string candidateKey) =>
        new TripoProvider(new PlatformHttpTransport(new FixedKeyStore(candidateKey))).QueryBalanceAsync(CancellationToken.None);

    public static void Save(string? key) => KeyStore.CreateDeviceStore().Save(key);

    public static void Delete() => KeyStore.CreateDeviceStore().Delete();

    /// <summary>
    /// The key by its last characters, for texts that name it: they are logged and kept in task records, where the two ends
    /// that the settings page shows would be too much of the secret. Null when there is no key.
    /// </summary>
    public static string? Named(IKeyStore? keys) => keys?.GetKey() is { Length: > 0 } key ? HiddenBut(key, 0) : null;

    /// <summary>The key's two ends; null when there is no key.</summary>
    public static string? Masked(IKeyStore? keys) => keys?.GetKey() is { Length: > 0 } key ? HiddenBut(key, ShownHead) : null;

    private static string HiddenBut(string key, int head) =>
        key[..Math.Min(head, key.Length)] + "••••" + (key.Length > ShownTail ? key[^ShownTail..] : "");
}
