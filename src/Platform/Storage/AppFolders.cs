namespace Velk.Platform.Storage;

/// <param name="Persistent">The user's own files: projects, autosaves, preferences.</param>
/// <param name="Temp">Files that may vanish between runs.</param>
/// <param name="Assets">The packaged, read-only assets.</param>
public sealed record AppFolders(string Persistent, string Temp, string Assets)
{
    public static string PackagedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static AppFolders ForUser()
    {
        string data = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return new AppFolders(Path.Combine(data, "Korvane"), Path.GetTempPath(), PackagedAssets);
    }

    /// <summary>Fresh folders below <paramref name="root"/>, for runs that must not touch the user's files.</summary>
    public static AppFolders Under(string root) => new(
        Directory.CreateDirectory(Path.Combine(root, "data")).FullName,
        Directory.CreateDirectory(Path.Combine(root, "temp")).FullName,
        PackagedAssets);

    /// <summary>The full path of a packaged file such as "ui/ViewportPanel.xml".</summary>
    public string Asset(string relativePath) => Path.GetFullPath(relativePath, Assets);
}
