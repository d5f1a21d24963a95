using System.Buffers;
using System.Globalization;

namespace Velk.Core.Mesh.IO;

/// <summary>A block of OBJ lines that all have the same keyword.</summary>
internal sealed class ObjLines
{
    private const int MaxNumberBytes = 32;
    private const int RememberedLines = 4096;
    private const int MaxCornersOnStack = 64;

    // Most lines are shorter, and a longer block only grows.
    private const int TypicalLineBytes = 40;

    private readonly ArrayBufferWriter<byte> _text;

    // Flat shading repeats each position and normal, and copying a line is far cheaper than formatting it again.
    private (Vector3 Value, int Start, int Length)[]? _recent;

    public ObjLines(int lines = 0) => _text = new ArrayBufferWriter<byte>(Math.Max(1, lines * TypicalLineBytes));

    public int Length => _text.WrittenCount;

    public static ObjLines Of(ReadOnlySpan<byte> line)
    {
        var lines = new ObjLines();
        lines._text.Write(line);
        return lines;
    }

    public void AddVector(ReadOnlySpan<byte> keyword, Vector3 value, int components = 3)
    {
        _recent ??= new (Vector3, int, int)[RememberedLines];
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

    /// <summary>Each corner's one number, written for its position, UV and normal alike.</summary>
    public void AddFace(ReadOnlySpan<int> corners, int firstNumber, bool reverse)
    {
        Span<int> loop = corners.Length <= MaxCornersOnStack ? stackalloc int[corners.Length] : new int[corners.Length];
        corners.CopyTo(loop);
        if (reverse)
            Handedness.ReverseLoop(loop);
        _text.Write("f"u8);
        foreach (int corner in loop)
        {
            int start = _text.WrittenCount + 1;
            AddNumber(' ', firstNumber + corner);
            int length = _text.WrittenCount - start;
            AddSeparatorAndRepeat('/', start, length);
            AddSeparatorAndRepeat('/', start, length);
        }

        _text.Write("\n"u8);
    }

    public void WriteTo(Stream stream) => stream.Write(_text.WrittenSpan);

    public int CopyTo(Span<byte> destination)
    {
        _text.WrittenSpan.CopyTo(destination);
        return Length;
    }

    private void AddSeparatorAndRepeat(char separator, int start, int length)
    {
        Span<byte> room = _text.GetSpan(1 + length);
        room[0] = (byte)separator;
        _text.WrittenSpan.Slice(start, length).CopyTo(room[1..]);
        _text.Advance(1 + length);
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
