/*
 * Writes each log message to the console if asked, then to a file, then to the listeners, all
 * under one lock so that lines from different threads do not mix. The file is opened at the first
 * write and rolled over by Append when it has grown too large. After Dispose or a file error only
 * the file output stops.
 */
using Velk.Core.Mesh;

namespace Velk.Platform;

/// <summary>Where a host's log goes: the console, listeners, and a file that rolls over so that it stays bounded.</summary>
public sealed class LogBook(string path, bool echoToConsole) : IDisposable
{
    /// <summary>
    /// 1,048,576 bytes. The check comes before a write, so the last line may carry the file past
    /// it.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Lock _lock = new();
    private StreamWriter? _file;
    /// <summary>
    /// Set by Dispose or a file error and never cleared, so a failing disk is reported once and not
    /// retried for every line.
    /// </summary>
    private bool _fileClosed;

    /// <summary>Raised for every line, on the thread that wrote it, one line at a time.</summary>
    public event Action<LogLevel, string>? Written;

    public void Dispose()
    {
        lock (_lock)
        {
            _fileClosed = true;
            _file?.Dispose();
        }
    }

    internal static void WriteToConsole(LogLevel level, string message) =>
        (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(message);

    internal void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (echoToConsole)
                WriteToConsole(level, message);
            if (!_fileClosed)
                Append($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
            // Handlers run inside the lock, so a slow one holds up every other thread that logs.
            Written?.Invoke(level, message);
        }
    }

    private void Append(string line)
    {
        try
        {
            _file ??= Open();
            if (_file.BaseStream.Length > MaxFileBytes)
            {
                _file.Dispose();
                // Replaces the previous old file, so at most two files exist. The writer is closed
                // first, and Open then starts an empty file at the same path.
                File.Move(path, path + ".old", overwrite: true);
                _file = Open();
            }

            _file.WriteLine(line);
        }
        catch (Exception e) when (e.IsFileError())
        {
            _fileClosed = true;
            _file = null;
            WriteToConsole(LogLevel.Warning, $"[Log] cannot write {path}: {e.Message}");
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stream =
            new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        // Flushing each line into an unbuffered stream keeps the length that Append checks up to
        // date.
        return new StreamWriter(stream) { AutoFlush = true };
    }
}
