using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Services;

public enum ImagePickFailure
{
    None,
    NoDialog,
    WrongType,
    CopyFailed,
}

/// <param name="Path">A copy of the chosen file, which the caller deletes; null when nothing was chosen.</param>
/// <param name="Failure">Why there is no copy, unless the user cancelled.</param>
/// <param name="Advice">For a copy that the file system refused, what the user can do about it.</param>
public readonly record struct ImagePick(string? Path, ImagePickFailure Failure = ImagePickFailure.None, string? Advice = null);

/// <summary>Hands over a temporary copy of a chosen PNG or JPEG. Reached through <see cref="Host.Shared{T}"/>.</summary>
public sealed class ImagePicker : IDisposable
{
    private static readonly string[] Extensions = ["png", "jpg", "jpeg"];

    private readonly Host _host = Host.Current;
    private readonly List<string> _folders = [];

    public bool IsPicking { get; private set; }

    public async Task<ImagePick> Pick(string title)
    {
        IsPicking = true;
        try
        {
            if (await _host.Services.FileDialogs.ChooseFileToOpen(title, Extensions) is not { } chosen)
                return default;
            if (!Extensions.Contains(Path.GetExtension(chosen).TrimStart('.'), StringComparer.OrdinalIgnoreCase))
                return new ImagePick(null, ImagePickFailure.WrongType);

            // A folder for each copy lets it keep its name, which becomes the picture's label.
            string folder = Path.Combine(_host.Folders.Temp, $"korvane-pick-{Guid.NewGuid():N}");
            string copy = Path.Combine(folder, Path.GetFileName(chosen));
            _folders.Add(folder);
            await Task.Run(() => AtomicFile.Copy(chosen, copy));
            return new ImagePick(copy);
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[ImagePicker] {e.Message}");
            return e is FileDialogUnavailableException
                ? new ImagePick(null, ImagePickFailure.NoDialog)
                : new ImagePick(null, ImagePickFailure.CopyFailed, WriteAdvice.ForOwnFolder(e, _host.Folders.Temp));
        }
        finally
        {
            IsPicking = false;
        }
    }

    public void Dispose()
    {
        foreach (string folder in _folders.Where(Directory.Exists))
            Directory.Delete(folder, recursive: true);
    }
}
