using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.IO;

/// <summary>A block of OBJ lines that all have the same keyword, in an array sized for the longest lines it can hold.</summary>
internal sealed class ObjLines
{
    private const int RememberedLines = 4096;
    private const int MaxCornersOnStack = 64;

    // "-2147483648" is the longest an int prints; each number has a separator before it.
    private const int MaxFloatBytes = FloatText.MaxBytes + 1;
    private const int MaxIntBytes = 12;
    private const int MaxKeywordBytes = 3;

    [ThreadStatic]
    private static (Vector3 Value, int Start, int Length)[]? _recentLines;

    private readonly byte[] _text;
    private int _length;

    private ObjLines(int capacity) => _text = GC.AllocateUninitializedArray<byte>(capacity);

    public int Length => _length;

    // One table a thread, as blocks are many and each would otherwise allocate its own.
    private static (Vector3 Value, int Start, int Length)[] RecentLines =>
        _recentLines ??= new (Vector3, int, int)[RememberedLines];

    public static ObjLines Of(ReadOnlySpan<byte> line)
    {
        var lines = new ObjLines(line.Length);
        lines.Add(line);
        return lines;
    }

    /// <summary>One line a vector; positions and normals are turned into the file's axes.</summary>
    // Compiled in full at first use: an export is often the first of a process and ends before the runtime would
    // recompile what it runs per line.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ObjLines OfVectors<T>(ReadOnlySpan<byte> keyword, ReadOnlySpan<T> values, Func<T, Vector3> toFile, int components)
    {
        var lines = new ObjLines(values.Length * (MaxKeywordBytes + components * MaxFloatBytes));
        // Flat shading repeats each position and normal, and copying a line is far cheaper than formatting it again.
        var recent = RecentLines;
        Array.Clear(recent);
        foreach (T item in values)
        {
            Vector3 value = toFile(item);
            ref var line = ref recent[value.GetHashCode() & (RememberedLines - 1)];
            if (line.Length > 0 && line.Value == value)
            {
                lines.Repeat(line.Start, line.Length);
                continue;
            }

            int start = lines._length;
            lines.Add(keyword);
            for (int i = 0; i < components; i++)
                lines.AddFloat(value[i] + 0f); // Adding zero turns -0 into 0.
            lines._text[lines._length++] = (byte)'\n';
            line = (value, start, lines._length - start);
        }

        return lines;
    }

    /// <summary>An "f" line for each face of three corners or more: each corner's one number, for position, UV and normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ObjLines OfFaces(EditablePoly poly, int firstFace, int endFace, int[] renderOfCorner, int[] faceCornerBase,
        int firstNumber, bool reverse)
    {
        int capacity = 0;
        for (int face = firstFace; face < endFace; face++)
            capacity += 2 + 3 * MaxIntBytes * poly.GetLoop(face).Length;
        var lines = new ObjLines(capacity);
        Span<int> onStack = stackalloc int[MaxCornersOnStack];
        for (int face = firstFace; face < endFace; face++)
        {
            int count = poly.GetLoop(face).Length;
            if (count < 3)
                continue;
            Span<int> loop = count <= MaxCornersOnStack ? onStack[..count] : new int[count];
            renderOfCorner.AsSpan(faceCornerBase[face], count).CopyTo(loop);
            if (reverse)
                Handedness.ReverseLoop(loop);
            lines.AddFace(loop, firstNumber);
        }

        return lines;
    }

    public void WriteTo(Stream stream) => stream.Write(_text, 0, _length);

    public int CopyTo(Span<byte> destination)
    {
        _text.AsSpan(0, _length).CopyTo(destination);
        return _length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddFace(ReadOnlySpan<int> loop, int firstNumber)
    {
        _text[_length++] = (byte)'f';
        foreach (int corner in loop)
        {
            int start = _length + 1;
            AddNumber(' ', firstNumber + corner);
            int length = _length - start;
            for (int copy = 0; copy < 2; copy++)
            {
                _text[_length++] = (byte)'/';
                Repeat(start, length);
            }
        }

        _text[_length++] = (byte)'\n';
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Add(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_text.AsSpan(_length));
        _length += bytes.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Repeat(int start, int length)
    {
        _text.AsSpan(start, length).CopyTo(_text.AsSpan(_length));
        _length += length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddFloat(float value)
    {
        _text[_length] = (byte)' ';
        _length += 1 + FloatText.Write(value, _text.AsSpan(_length + 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddNumber(char separator, int value)
    {
        _text[_length] = (byte)separator;
        value.TryFormat(_text.AsSpan(_length + 1), out int written, default, CultureInfo.InvariantCulture);
        _length += 1 + written;
    }
}
