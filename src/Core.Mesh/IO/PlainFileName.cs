namespace Velk.Core.Mesh.IO;

public static class PlainFileName
{
    private static readonly char[] UnsafeChars = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':'];

    /// <summary>
    /// The file for a name that came from outside; null unless the name stays inside the folder on every system.
    /// </summary>
    public static string? PathIn(string? folder, string name, string extension) =>
        folder is null || name is "" or "." or ".." || name.IndexOfAny(UnsafeChars) >= 0
            ? null
            : Path.Combine(folder, name + extension);
}
