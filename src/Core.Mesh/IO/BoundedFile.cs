namespace Velk.Core.Mesh.IO;

/// <summary>Reads files from outside, which may be of any size or still being written.</summary>
public static class BoundedFile
{
    /// <summary>The whole file; null when it is empty or longer than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">It shrank or grew meanwhile; the message is the text given for that.</exception>
    public static byte[]? Read(string path, int maxBytes, string shrankText, string grewText)
    {
        using FileStream file = File.OpenRead(path);
        long length = file.Length;
        if (length == 0 || length > maxBytes)
            return null;
        var bytes = new byte[length];
        if (file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length)
            throw new IOException(shrankText);
        return file.ReadByte() < 0 ? bytes : throw new IOException(grewText);
    }
}
