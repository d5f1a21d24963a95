namespace Velk.Core.Mesh.IO;

/// <summary>
/// A new file whose content starts on its way to the disk while the rest is still being written, so that the flush that a
/// commit needs waits only for the last part. <see cref="Flush"/> puts everything on the disk and reports any failure.
/// </summary>
public sealed class FlushingFile : Stream
{
    // Each flush also commits the file system's journal, so a few large ones serve better than many small ones.
    private const long BytesPerFlush = 4 << 20;

    private readonly FileStream _file;
    private Task _flushing = Task.CompletedTask;
    private long _unflushed;

    public FlushingFile(string path) =>
        _file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _file.Length;

    public override long Position
    {
        get => _file.Position;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        _file.Write(buffer);
        _unflushed += buffer.Length;
        if (_unflushed < BytesPerFlush || !_flushing.IsCompleted)
            return;
        _flushing.GetAwaiter().GetResult();
        _unflushed = 0;
        _flushing = Task.Run(() => RandomAccess.FlushToDisk(_file.SafeFileHandle));
    }

    public override void Flush()
    {
        _flushing.GetAwaiter().GetResult();
        _file.Flush(flushToDisk: true);
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Waits without throwing: a failed flush has been reported by Write or Flush, or the file is being given up.
            Task.WaitAny(_flushing);
            _file.Dispose();
        }

        base.Dispose(disposing);
    }
}
