namespace Velk.App.Generation.Tripo;

/// <summary>Hands one given key to a transport, without storing it.</summary>
public sealed class FixedKeyStore(string? key) : IKeyStore
{
    public string? GetKey() => key;
}
