/*
 * Writes a small set of sample files into a temporary folder and answers each dialog with a random
 * pick among their paths and null, which stands for Cancel. The folder lives until Dispose, which
 * also removes whatever was saved there.
 */
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.Services;
using Velk.Platform.Storage;

namespace Velk.Soak;

/// <summary>Answers the system's file dialogs with a good file, a broken one, a missing one or Cancel.</summary>
internal sealed class SampleFiles : IFileDialogs, IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("korvane-samples-");
    private readonly Random _random;
    private readonly string?[] _models;
    private readonly string?[] _images;

    public SampleFiles(AppFolders folders, Random random)
    {
        _random = random;
        _models = Variants(".glb", File.ReadAllBytes(folders.Asset("models/TestModels/triporeal/t_cat_p1.glb")));
        _images = Variants(".png", ImageCodec.EncodePng(new PixelImage(48, 32, new Color32(200, 90, 40, 255))));
    }

    /// <summary>
    /// Extensions are matched without a dot; a request that does not list "glb" gets an image.
    /// </summary>
    public Task<string?> ChooseFileToOpen(string title, IReadOnlyList<string> extensions) =>
        Answer(extensions.Contains("glb") ? _models : _images);

    /// <summary>
    /// The "missing" folder is not created here, so the second path has no parent folder to save
    /// into.
    /// </summary>
    public Task<string?> ChooseFileToSave(string suggestedName) => Answer([PathOf("copy"), PathOf("missing/copy"), null]);

    public void Dispose() => _folder.Delete(recursive: true);

    private string PathOf(string name) => Path.Combine(_folder.FullName, name);

    private string?[] Variants(string extension, byte[] content)
    {
        var (whole, cut) = (PathOf("whole" + extension), PathOf("cut" + extension));
        File.WriteAllBytes(whole, content);
        File.WriteAllBytes(cut, content[..(content.Length / 2)]);
        // Odds are set by repetition: 4 in 7 whole, and 1 in 7 each for cut, missing and Cancel.
        return [whole, whole, whole, whole, cut, PathOf("missing" + extension), null];
    }

    private async Task<string?> Answer(string?[] choices)
    {
        // Drawn before the yield, so the shared Random is used during the caller's own call and
        // the order of draws stays fixed. Only the answer comes later.
        string? choice = choices[_random.Next(choices.Length)];
        await Task.Yield();
        return choice;
    }
}
