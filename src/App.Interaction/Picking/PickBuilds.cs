namespace Velk.App.Interaction;

/// <summary>
/// The pick structures that large meshes get on workers, so that no frame waits for them; a test can hold them back to see
/// what goes on meanwhile. One for each host.
/// </summary>
internal sealed class PickBuilds
{
    private Task _gate = Task.CompletedTask;

    /// <summary>Runs <paramref name="build"/> on a worker once no hold stands in its way.</summary>
    public Task<T> Run<T>(Func<T> build)
    {
        Task gate = _gate;
        return Task.Run(async () =>
        {
            await gate.ConfigureAwait(false);
            return build();
        });
    }

    /// <summary>Holds every build begun from now on until the result is disposed.</summary>
    public IDisposable Hold()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _gate = Task.WhenAll(_gate, release.Task);
        return new Release(release);
    }

    private sealed class Release(TaskCompletionSource release) : IDisposable
    {
        public void Dispose() => release.TrySetResult();
    }
}
