namespace Velk.App.Generation.Tripo;

/// <summary>A source of the user's API key.</summary>
public interface IKeyStore
{
    /// <summary>
    /// Completes once <see cref="GetKey"/> gives its real answer. The system's secret store is opened in the background,
    /// and until then a stored key reads as none.
    /// </summary>
    Task WhenReadyAsync() => Task.CompletedTask;

    /// <summary>Null when no key is configured.</summary>
    string? GetKey();
}
