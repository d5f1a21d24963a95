using Velk.Platform;

namespace Velk.App.Generation.Tripo;

/// <summary>
/// Holds a key that is not encrypted, in memory only, and still reads the plain one that earlier installs stored.
/// </summary>
public sealed class RuntimeKeyStore : IMutableKeyStore
{
    /// <summary>Read and removed, never written.</summary>
    public const string PrefKey = "tripo_api_key";

    private readonly Host _host = Host.Current;

    public static RuntimeKeyStore Instance => Host.Current.Shared<RuntimeKeyStore>();

    internal string? Held { get; private set; }

    public string? GetKey() => Held ?? (_host.Prefs.GetString(PrefKey)?.Trim() is { Length: > 0 } stored ? stored : null);

    public void Save(string? key)
    {
        if (!string.IsNullOrWhiteSpace(key))
            Held = key.Trim();
    }

    public void Delete()
    {
        Held = null;
        _host.Prefs.Remove(PrefKey);
        _host.Prefs.Save();
    }
}
