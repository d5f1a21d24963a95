using System.Buffers.Binary;
using System.Text;

namespace Velk.Platform.Gltf;

/// <summary>
/// Passes a GLB through to another stream, holding back only its header and JSON chunk until they are whole, so that the JSON
/// can be changed on the way without the binary chunk ever being held.
/// </summary>
internal sealed class GlbJsonEditStream(Stream target, Func<string, string> edit) : Stream
{
    private readonly MemoryStream _head = new();
    private bool _passing;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_passing)
        {
            target.Write(buffer);
            return;
        }

        _head.Write(buffer);
        ReadOnlySpan<byte> head = _head.GetBuffer().AsSpan(0, (int)_head.Length);
        if (GlbContainer.LeadingJson(head) is not { } json)
            return;
        int headLength = json.End.Value;
        if (head.Length < headLength)
            return;
        WriteEditedHead(head[..headLength]);
        _passing = true;
        target.Write(head[headLength..]);
        _head.Dispose();
    }

    /// <summary>Call once the writer is done: a file cut short before its JSON ended is refused.</summary>
    public void Finish()
    {
        if (!_passing)
            throw new InvalidDataException("GLB JSON 分块不完整");
    }

    public override void Flush() => target.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    // The JSON chunk is padded with spaces to a multiple of four, and the file's total length follows its new size.
    private void WriteEditedHead(ReadOnlySpan<byte> head)
    {
        byte[] json = Encoding.UTF8.GetBytes(edit(Encoding.UTF8.GetString(head[GlbContainer.JsonOffset..]).TrimEnd(' ')));
        int padded = (json.Length + 3) & ~3;
        Span<byte> header = stackalloc byte[GlbContainer.JsonOffset];
        head[..GlbContainer.JsonOffset].CopyTo(header);
        long total = GlbContainer.DeclaredLength(head) - (head.Length - GlbContainer.JsonOffset) + padded;
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], checked((uint)total));
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)padded);
        target.Write(header);
        target.Write(json);
        for (int i = json.Length; i < padded; i++)
            target.WriteByte((byte)' ');
    }
}
