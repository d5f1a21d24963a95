namespace Velk.Platform.Services.Fakes;

public sealed class FakeSecretStore : ISecretStore
{
    private byte[]? _secret;

    /// <summary>False acts like a system without a secret store.</summary>
    public bool Exists { get; init; } = true;

    public byte[]? Read() => Exists ? _secret : throw new NotSupportedException("There is no secret store.");

    public void Write(byte[] secret) => _secret = Exists ? secret : throw new NotSupportedException("There is no secret store.");
}
