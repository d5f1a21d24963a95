using System.Text;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

/// <summary>Writes control meshes as Wavefront OBJ, in the file's right-handed axes, with their n-gons whole.</summary>
public static class ObjWriter
{
    public const string DefaultName = "object";

    private const int LinesPerBatch = 8192;

    public static string WriteToString(IReadOnlyList<ObjExportEntry?> entries) =>
        Encoding.UTF8.GetString(ToBytes(entries, Encoding.UTF8));

    public static string WriteToString(EditablePoly poly, string? objectName) =>
        WriteToString([new() { Name = objectName, Poly = poly }]);

    /// <summary>The text as 7-bit ASCII; other characters of a name become "?".</summary>
    public static byte[] WriteToBytes(IReadOnlyList<ObjExportEntry?> entries) => ToBytes(entries, Encoding.ASCII);

    public static byte[] WriteToBytes(EditablePoly poly, string? objectName) =>
        WriteToBytes([new() { Name = objectName, Poly = poly }]);

    /// <summary>The bytes of <see cref="WriteToBytes(IReadOnlyList{ObjExportEntry})"/>, without holding them all.</summary>
    public static void Write(IReadOnlyList<ObjExportEntry?> entries, Stream stream) => Write(entries, stream, Encoding.ASCII);

    public static string SanitizeName(string? name) =>
        string.IsNullOrEmpty(name) ? DefaultName : string.Concat(name.Select(c => char.IsWhiteSpace(c) ? '_' : c));

    private static byte[] ToBytes(IReadOnlyList<ObjExportEntry?> entries, Encoding nameEncoding)
    {
        using var stream = new MemoryStream();
        Write(entries, stream, nameEncoding);
        return stream.ToArray();
    }

    private static void Write(IReadOnlyList<ObjExportEntry?> entries, Stream stream, Encoding nameEncoding)
    {
        ArgumentNullException.ThrowIfNull(entries);
        stream.Write("# Quenfel cage export\n"u8);
        Stack<ObjLines> spare = [];
        int vertexBase = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is not { Poly: { } poly } entry)
                throw new ArgumentException($"条目 {i} 为空", nameof(entries));
            Matrix4x4 transform = entry.Transform ?? Matrix4x4.Identity;
            SplitGeometryResult g = ExportBake.CompleteGeometry(poly);
            ExportBake.Bake(g, transform, g.Positions, g.Normals);
            stream.Write(nameEncoding.GetBytes($"o {SanitizeName(entry.Name)}\n"));

            // A mirroring transform has already turned the loops the way the file wants them.
            WriteBatches(stream, BatchesOf(poly, g, vertexBase + 1, reverse: transform.GetDeterminant() >= 0), spare);
            vertexBase += g.RenderCount;
        }
    }

    private static IEnumerable<Action<ObjLines>> BatchesOf(
        EditablePoly poly, SplitGeometryResult g, int firstNumber, bool reverse) =>
    [
        .. Batches(g.RenderCount, (lines, i) => lines.AddVector("v"u8, Handedness.Convert(g.Positions[i]))),
        .. Batches(g.RenderCount, (lines, i) => lines.AddVector("vt"u8, new Vector3(g.Uvs[i], 0), components: 2)),
        .. Batches(g.RenderCount, (lines, i) => lines.AddVector("vn"u8, Handedness.Convert(g.Normals[i]))),
        .. Batches(poly.FaceCount, (lines, face) =>
        {
            int count = poly.GetLoop(face).Length;
            if (count >= 3)
                lines.AddFace(g.RenderOfCorner.AsSpan(g.FaceCornerBase[face], count), firstNumber, reverse);
        }),
    ];

    private static IEnumerable<Action<ObjLines>> Batches(int count, Action<ObjLines, int> addLine)
    {
        for (int next = 0; next < count; next += LinesPerBatch)
        {
            int start = next, end = Math.Min(count, next + LinesPerBatch);
            yield return lines =>
            {
                for (int i = start; i < end; i++)
                    addLine(lines, i);
            };
        }
    }

    // Turning floats into text is most of the cost, so the next batches are made side by side while the oldest is written.
    private static void WriteBatches(Stream stream, IEnumerable<Action<ObjLines>> batches, Stack<ObjLines> spare)
    {
        Queue<(Task Filling, ObjLines Lines)> pending = [];
        foreach (Action<ObjLines> fill in batches)
        {
            if (pending.Count == Environment.ProcessorCount)
                WriteOldest();
            ObjLines lines = spare.Count > 0 ? spare.Pop() : new ObjLines();
            pending.Enqueue((Task.Run(() => fill(lines)), lines));
        }
        while (pending.Count > 0)
            WriteOldest();

        void WriteOldest()
        {
            (Task filling, ObjLines lines) = pending.Dequeue();
            filling.GetAwaiter().GetResult();
            lines.MoveTo(stream);
            spare.Push(lines);
        }
    }
}
