namespace Velk.Core.Mesh.IO;

/// <summary>Writes files so that a failure or a crash leaves the earlier content whole.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes beside <paramref name="path"/>, flushes to disk and moves the result over it. Creates the folder.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        string temporary = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
                write(stream);
            Commit(temporary, path);
        }
        finally
        {
            TryDelete(temporary);
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    public static void Copy(string source, string path) => Write(path, stream =>
    {
        using var input = File.OpenRead(source);
        input.CopyTo(stream);
    });

    /// <summary>Flushes a finished temporary file to disk and moves it over <paramref name="path"/>.</summary>
    public static void Commit(string temporary, string path)
    {
        using (var handle = File.OpenHandle(temporary, FileMode.Open, FileAccess.Write))
            RandomAccess.FlushToDisk(handle);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Deletes a file if it is there; false when the system refuses.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e.IsFileError())
        {
            return false;
        }
    }

    private static string TemporaryPathFor(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return $"{full}.{Guid.NewGuid():N}.tmp";
    }
}
