using Velk.Core.Mesh;
using Velk.Platform.Storage;

namespace Velk.Platform.UI;

/// <summary>
/// The packaged style sheets, parsed on workers from the moment the program starts, while its window is being made, so that
/// the panel finds them parsed: the parser's first use alone takes about a tenth of a second. A panel that is handed these
/// takes each sheet only when its file still holds the text that was parsed, and otherwise parses it itself.
/// </summary>
public sealed class PreparsedStyleSheets
{
    private const string Folder = "ui";

    private readonly Task<Dictionary<string, Parsed>> _sheets;

    private PreparsedStyleSheets(AppFolders folders) => _sheets = Task.Run(() => ParseAll(folders));

    /// <summary>Starts parsing every style sheet under the packaged folder ui/.</summary>
    public static PreparsedStyleSheets Start(AppFolders folders) => new(folders);

    /// <summary>
    /// The sheet parsed ahead under <paramref name="name"/>, such as "ui/Base.css", from the same text as
    /// <paramref name="css"/>, waiting for it if it is still being parsed; null when there is none. Each is handed out once.
    /// Main thread only.
    /// </summary>
    internal StyleSheet? Take(string name, string css)
    {
        // A sheet that failed on the worker fails again, in its place, when the panel parses it.
        ((IAsyncResult)_sheets).AsyncWaitHandle.WaitOne();
        if (!_sheets.IsCompletedSuccessfully)
            return null;
        return _sheets.Result.Remove(name, out var parsed) && parsed.Css == css ? parsed.Sheet : null;
    }

    private static Dictionary<string, Parsed> ParseAll(AppFolders folders)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folders.Asset(Folder), "*.css", SearchOption.AllDirectories);
        }
        catch (Exception error) when (error.IsFileError())
        {
            // The panel reads the sheets itself, and says what it cannot read.
            return [];
        }
        return files.AsParallel().Select(file => Read(folders, file)).OfType<Parsed>().ToDictionary(parsed => parsed.Name);
    }

    private static Parsed? Read(AppFolders folders, string file)
    {
        string name = Path.GetRelativePath(folders.Assets, file).Replace(Path.DirectorySeparatorChar, '/');
        try
        {
            string css = File.ReadAllText(file);
            return new Parsed(name, css, StyleSheet.Read(css, name));
        }
        catch (Exception error) when (error.IsFileError())
        {
            return null;
        }
    }

    private sealed record Parsed(string Name, string Css, StyleSheet Sheet);
}
