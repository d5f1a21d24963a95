using System.Buffers;
using System.Globalization;

namespace Velk.Core.Mesh.IO;

/// <summary>A batch of OBJ lines that all have the same keyword.</summary>
internal sealed class ObjLines
{
    private const int MaxNumberBytes = 32;
    private const int RememberedLines = 4096;
    private const int MaxCornersOnStack = 64;

    private readonly ArrayBufferWriter<byte> _text = new();

    // Flat shading repeats each position and normal, and copying a line is far cheaper than formatting it again.
    private readonly (Vector3 Value, int Start, int Length)[] _recent = new (Vector3, int, int)[RememberedLines];

    public void AddVector(ReadOnlySpan<byte> keyword, Vector3 value, int components = 3)
    {
        ref var line = ref _recent[value.GetHashCode() & (RememberedLines - 1)];
        if (line.Length > 0 && line.Value == value)
        {
            Repeat(line.Start, line.Length);
            return;
        }

        int start = _text.WrittenCount;
        _text.Write(keyword);
        for (int i = 0; i < components; i++)
            AddNumber(' ', value[i] + 0f); // Adding zero turns -0 into 0.
        _text.Write("\n"u8);
        line = (value, start, _text.WrittenCount - start);
    }

    public void AddFace(ReadOnlySpan<int> corners, int firstNumber, bool reverse)
    {
        Span<int> loop = corners.Length <= MaxCornersOnStack ? stackalloc int[corners.Length] : new int[corners.Length];
        corners.CopyTo(loop);
        if (reverse)
            Handedness.ReverseLoop(loop);
        _text.Write("f"u8);
        foreach (int corner in loop)
        {
            AddNumber(' ', firstNumber + corner);
            AddNumber('/', firstNumber + corner);
            AddNumber('/', firstNumber + corner);
        }

        _text.Write("\n"u8);
    }

    /// <summary>Writes the lines out, which leaves the batch empty.</summary>
    public void MoveTo(Stream stream)
    {
        stream.Write(_text.WrittenSpan);
        _text.ResetWrittenCount();
        Array.Clear(_recent);
    }

    private void Repeat(int start, int length)
    {
        Span<byte> room = _text.GetSpan(length);
        _text.WrittenSpan.Slice(start, length).CopyTo(room);
        _text.Advance(length);
    }

    private void AddNumber<T>(char separator, T value) where T : IUtf8SpanFormattable
    {
        Span<byte> room = _text.GetSpan(MaxNumberBytes);
        room[0] = (byte)separator;
        value.TryFormat(room[1..], out int written, default, CultureInfo.InvariantCulture);
        _text.Advance(1 + written);
    }
}
