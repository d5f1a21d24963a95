using System.Globalization;
using System.Text;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

/// <summary>Writes control meshes as Wavefront OBJ, in the file's right-handed axes, with their n-gons whole.</summary>
public static class ObjWriter
{
    public const string DefaultName = "object";

    private const int LinesPerBlock = 8192;

    public static string WriteToString(IReadOnlyList<ObjExportEntry?> entries) =>
        Encoding.UTF8.GetString(Join(Build(entries, Encoding.UTF8, Stream.Null)));

    public static string WriteToString(EditablePoly poly, string? objectName) =>
        WriteToString([new() { Name = objectName, Poly = poly }]);

    /// <summary>The text as 7-bit ASCII; other characters of a name become "?".</summary>
    public static byte[] WriteToBytes(IReadOnlyList<ObjExportEntry?> entries) =>
        Join(Build(entries, Encoding.ASCII, Stream.Null));

    public static byte[] WriteToBytes(EditablePoly poly, string? objectName) =>
        WriteToBytes([new() { Name = objectName, Poly = poly }]);

    /// <summary>
    /// The bytes of <see cref="WriteToBytes(IReadOnlyList{ObjExportEntry})"/>. The text is still made whole in memory, but each
    /// block goes to the stream as soon as it is made, so that writing it overlaps making the rest.
    /// </summary>
    public static void Write(IReadOnlyList<ObjExportEntry?> entries, Stream stream) => Build(entries, Encoding.ASCII, stream);

    public static string SanitizeName(string? name) =>
        string.IsNullOrEmpty(name) ? DefaultName : string.Concat(name.Select(c => char.IsWhiteSpace(c) ? '_' : c));

    /// <summary>A number as the file writes it: the shortest text that reads back as the same float, invariantly.</summary>
    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static byte[] Join(List<ObjLines> text)
    {
        var bytes = GC.AllocateUninitializedArray<byte>(text.Sum(block => block.Length));
        int next = 0;
        foreach (ObjLines block in text)
            next += block.CopyTo(bytes.AsSpan(next));
        return bytes;
    }

    private static List<ObjLines> Build(IReadOnlyList<ObjExportEntry?> entries, Encoding nameEncoding, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(entries);
        List<ObjLines> text = [];
        Add(text, stream, ObjLines.Of("# Quenfel cage export\n"u8));
        int vertexBase = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is not { Poly: { } poly } entry)
                throw new ArgumentException($"条目 {i} 为空", nameof(entries));
            Matrix4x4 transform = entry.Transform ?? Matrix4x4.Identity;
            SplitGeometryResult g = ExportBake.CompleteGeometry(poly);
            ExportBake.Bake(g, transform, g.Positions, g.Normals);
            Add(text, stream, ObjLines.Of(nameEncoding.GetBytes($"o {SanitizeName(entry.Name)}\n")));

            // A mirroring transform has already turned the loops the way the file wants them.
            AddBlocks(text, stream, BlocksOf(poly, g, vertexBase + 1, reverse: transform.GetDeterminant() >= 0));
            vertexBase += g.RenderCount;
        }

        return text;
    }

    private static IEnumerable<Func<ObjLines>> BlocksOf(
        EditablePoly poly, SplitGeometryResult g, int firstNumber, bool reverse) =>
    [
        .. Blocks(g.RenderCount, (start, end) => ObjLines.OfVectors(
            "v"u8, g.Positions.AsSpan(start..end), Handedness.Convert, components: 3)),
        .. Blocks(g.RenderCount, (start, end) => ObjLines.OfVectors(
            "vt"u8, g.Uvs.AsSpan(start..end), uv => new Vector3(uv, 0), components: 2)),
        .. Blocks(g.RenderCount, (start, end) => ObjLines.OfVectors(
            "vn"u8, g.Normals.AsSpan(start..end), Handedness.Convert, components: 3)),
        .. Blocks(poly.FaceCount, (start, end) => ObjLines.OfFaces(
            poly, start, end, g.RenderOfCorner, g.FaceCornerBase, firstNumber, reverse)),
    ];

    private static IEnumerable<Func<ObjLines>> Blocks(int count, Func<int, int, ObjLines> make)
    {
        for (int next = 0; next < count; next += LinesPerBlock)
        {
            int start = next, end = Math.Min(count, next + LinesPerBlock);
            yield return () => make(start, end);
        }
    }

    private static void Add(List<ObjLines> text, Stream stream, ObjLines block)
    {
        block.WriteTo(stream);
        text.Add(block);
    }

    // Turning numbers into text is most of the cost, so the next blocks are made side by side while the oldest is written.
    private static void AddBlocks(List<ObjLines> text, Stream stream, IEnumerable<Func<ObjLines>> blocks)
    {
        Queue<Task<ObjLines>> pending = [];
        foreach (Func<ObjLines> make in blocks)
        {
            if (pending.Count == Environment.ProcessorCount)
                Add(text, stream, pending.Dequeue().GetAwaiter().GetResult());
            pending.Enqueue(Task.Run(make));
        }
        while (pending.Count > 0)
            Add(text, stream, pending.Dequeue().GetAwaiter().GetResult());
    }
}
