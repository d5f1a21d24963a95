using Velk.Core.Mesh.IO;

namespace Velk.App.Render;

/// <summary>A temporary file beside an export's destination, which replaces the destination only once it is complete.</summary>
public sealed class ExportFileCommit : IDisposable
{
    private const string Prefix = ".export_";

    private readonly string _destination;

    /// <exception cref="DirectoryNotFoundException">The destination's folder does not exist.</exception>
    public ExportFileCommit(string destination)
    {
        _destination = Path.GetFullPath(destination);
        string? folder = Path.GetDirectoryName(_destination);
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"导出目录不存在：{folder}");
        TemporaryPath = Path.Combine(folder, AtomicFile.TemporaryName(Prefix));
    }

    public string TemporaryPath { get; }

    /// <summary>Whether a file name is one that this class gives its temporary files.</summary>
    public static bool IsTemporary(string name) => AtomicFile.IsTemporaryName(name, Prefix);

    public void Commit() => AtomicFile.Commit(TemporaryPath, _destination);

    /// <summary>The commit of a temporary file that its writer has flushed to disk.</summary>
    public void CommitFlushed() => AtomicFile.CommitFlushed(TemporaryPath, _destination);

    public void Dispose() => AtomicFile.TryDelete(TemporaryPath);
}
