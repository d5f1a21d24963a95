namespace Velk.Platform.Services;

/// <summary>One slot in the operating system's secret store. Calls may block, and throw when there is no store.</summary>
public interface ISecretStore
{
    byte[]? Read();

    void Write(byte[] secret);
}
