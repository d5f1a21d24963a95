namespace Velk.Platform.Services;

/// <summary>
/// The system's file dialogs; the frame loop goes on while one is open. Each gives the chosen path, or null when the user
/// cancels, and throws <see cref="FileDialogUnavailableException"/> when the system cannot show it.
/// </summary>
public interface IFileDialogs
{
    /// <param name="title">The dialog's title.</param>
    /// <param name="extensions">The file types offered, without dots.</param>
    Task<string?> ChooseFileToOpen(string title, IReadOnlyList<string> extensions);

    Task<string?> ChooseFileToSave(string suggestedName);
}

public sealed class FileDialogUnavailableException(string message) : IOException(message);
