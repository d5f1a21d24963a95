using System.Buffers;
using System.Globalization;
using System.Text;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

/// <summary>Writes control meshes as Wavefront OBJ, in the file's right-handed axes, with their n-gons whole.</summary>
public static class ObjWriter
{
    public const string DefaultName = "object";

    private const int LinesPerBatch = 4096;
    private const int MaxNumberBytes = 32;

    private delegate void LineWriter(ArrayBufferWriter<byte> text, int index);

    public static string WriteToString(IReadOnlyList<ObjExportEntry?> entries) =>
        Encoding.UTF8.GetString(Write(entries, Encoding.UTF8));

    public static string WriteToString(EditablePoly poly, string? objectName) =>
        WriteToString([new() { Name = objectName, Poly = poly }]);

    /// <summary>The text as 7-bit ASCII; other characters of a name become "?".</summary>
    public static byte[] WriteToBytes(IReadOnlyList<ObjExportEntry?> entries) => Write(entries, Encoding.ASCII);

    public static byte[] WriteToBytes(EditablePoly poly, string? objectName) =>
        WriteToBytes([new() { Name = objectName, Poly = poly }]);

    public static string SanitizeName(string? name) =>
        string.IsNullOrEmpty(name) ? DefaultName : string.Concat(name.Select(c => char.IsWhiteSpace(c) ? '_' : c));

    private static byte[] Write(IReadOnlyList<ObjExportEntry?> entries, Encoding nameEncoding)
    {
        ArgumentNullException.ThrowIfNull(entries);
        List<ReadOnlyMemory<byte>> blocks = ["# Quenfel cage export\n"u8.ToArray()];
        int vertexBase = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is not { Poly: { } poly } entry)
                throw new ArgumentException($"条目 {i} 为空", nameof(entries));
            blocks.Add(nameEncoding.GetBytes($"o {SanitizeName(entry.Name)}\n"));
            vertexBase += AddMesh(blocks, poly, entry.Transform ?? Matrix4x4.Identity, vertexBase);
        }

        var file = new MemoryStream(blocks.Sum(block => block.Length));
        blocks.ForEach(block => file.Write(block.Span));
        return file.GetBuffer();
    }

    private static int AddMesh(List<ReadOnlyMemory<byte>> blocks, EditablePoly poly, Matrix4x4 transform, int vertexBase)
    {
        SplitGeometryResult g = ExportBake.CompleteGeometry(poly);
        var positions = new Vector3[g.RenderCount];
        var normals = new Vector3[g.RenderCount];
        ExportBake.Bake(g, transform, positions, normals);
        AddLines(blocks, g.RenderCount, (text, i) => WriteVector(text, "v"u8, Handedness.Convert(positions[i])));
        AddLines(blocks, g.RenderCount, (text, i) => WriteNumbers(text, "vt"u8, g.Uvs[i].X, g.Uvs[i].Y));
        AddLines(blocks, g.RenderCount, (text, i) => WriteVector(text, "vn"u8, Handedness.Convert(normals[i])));

        // A mirroring transform has already turned the loops the way the file wants them.
        bool reverse = transform.GetDeterminant() >= 0;
        AddLines(blocks, poly.FaceCount, (text, face) =>
        {
            int count = poly.GetLoop(face).Length;
            if (count >= 3)
                WriteFace(text, g.RenderOfCorner.AsSpan(g.FaceCornerBase[face], count), vertexBase + 1, reverse);
        });
        return g.RenderCount;
    }

    // Turning floats into text is most of the cost, so batches of lines are made side by side.
    private static void AddLines(List<ReadOnlyMemory<byte>> blocks, int count, LineWriter writeLine)
    {
        var batches = new ReadOnlyMemory<byte>[(count + LinesPerBatch - 1) / LinesPerBatch];
        Parallel.For(0, batches.Length, batch =>
        {
            int start = batch * LinesPerBatch;
            int end = Math.Min(count, start + LinesPerBatch);
            var text = new ArrayBufferWriter<byte>((end - start) * 40);
            for (int i = start; i < end; i++)
                writeLine(text, i);
            batches[batch] = text.WrittenMemory;
        });
        blocks.AddRange(batches);
    }

    private static void WriteVector(ArrayBufferWriter<byte> text, ReadOnlySpan<byte> keyword, Vector3 v) =>
        WriteNumbers(text, keyword, v.X, v.Y, v.Z);

    private static void WriteNumbers(ArrayBufferWriter<byte> text, ReadOnlySpan<byte> keyword, params ReadOnlySpan<float> values)
    {
        text.Write(keyword);
        foreach (float value in values)
            WriteNumber(text, ' ', value + 0f); // Adding zero turns -0 into 0.
        text.Write("\n"u8);
    }

    private static void WriteFace(ArrayBufferWriter<byte> text, ReadOnlySpan<int> corners, int firstNumber, bool reverse)
    {
        Span<int> loop = corners.Length <= 64 ? stackalloc int[corners.Length] : new int[corners.Length];
        corners.CopyTo(loop);
        if (reverse)
            Handedness.ReverseLoop(loop);
        text.Write("f"u8);
        foreach (int corner in loop)
        {
            WriteNumber(text, ' ', firstNumber + corner);
            WriteNumber(text, '/', firstNumber + corner);
            WriteNumber(text, '/', firstNumber + corner);
        }

        text.Write("\n"u8);
    }

    private static void WriteNumber<T>(ArrayBufferWriter<byte> text, char separator, T value) where T : IUtf8SpanFormattable
    {
        Span<byte> room = text.GetSpan(MaxNumberBytes);
        room[0] = (byte)separator;
        value.TryFormat(room[1..], out int written, default, CultureInfo.InvariantCulture);
        text.Advance(1 + written);
    }
}
