namespace Velk.Platform.Services.Fakes;

/// <summary>Answers a frame later with the next of <see cref="Answers"/>; with none left there is no dialog.</summary>
public sealed class FakeFileDialogs : IFileDialogs
{
    /// <summary>Paths to choose; null cancels.</summary>
    public Queue<string?> Answers { get; } = new();

    public Task<string?> ChooseFileToOpen(string title, IReadOnlyList<string> extensions) => Answer();

    public Task<string?> ChooseFileToSave(string suggestedName) => Answer();

    private async Task<string?> Answer()
    {
        if (!Answers.TryDequeue(out string? path))
            throw new FileDialogUnavailableException("There is no file dialog.");
        await Task.Yield();
        return path;
    }
}
