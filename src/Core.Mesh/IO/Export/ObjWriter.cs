using System.Globalization;
using System.Text;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

/// <summary>Writes control meshes as Wavefront OBJ, in the file's right-handed axes, with their n-gons whole.</summary>
public static class ObjWriter
{
    public const string DefaultName = "object";

    // Enough blocks for every core to take several, which a small mesh needs, yet few and large ones for a large mesh.
    private const int BlocksPerCore = 4;
    private const int MinLinesPerBlock = 1024;
    private const int MaxLinesPerBlock = 8192;

    // A helper is worth starting only for this much text, a few blocks: on a busy machine each one may wait for a core, and the
    // blocks are written in order, so a late helper holds up the file. A small mesh still takes several, as its text is what
    // it waits for most.
    private const int LinesPerHelper = 4096;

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
            int lines = 3 * g.RenderCount + poly.FaceCount;
            AddBlocks(text, stream, BlocksOf(poly, g, vertexBase + 1, reverse: !ExportBake.IsMirroring(transform)), lines / LinesPerHelper);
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
        int lines = Math.Clamp(count / (BlocksPerCore * Environment.ProcessorCount), MinLinesPerBlock, MaxLinesPerBlock);
        for (int next = 0; next < count; next += lines)
        {
            int start = next, end = Math.Min(count, next + lines);
            yield return () => make(start, end);
        }
    }

    private static void Add(List<ObjLines> text, Stream stream, ObjLines block)
    {
        block.WriteTo(stream);
        text.Add(block);
    }

    // Turning numbers into text is most of the cost, so the blocks are made side by side, the calling thread among them, while
    // the finished ones are written in order. A small mesh then still spreads over the cores without waiting on idle workers.
    private static void AddBlocks(List<ObjLines> text, Stream stream, IEnumerable<Func<ObjLines>> blocks, int usefulHelpers)
    {
        Task<ObjLines>[] made = [.. blocks.Select(make => new Task<ObjLines>(make))];
        int claimed = 0;
        bool MakeNext()
        {
            int block = Interlocked.Increment(ref claimed) - 1;
            if (block >= made.Length)
                return false;
            made[block].RunSynchronously(TaskScheduler.Default);
            return true;
        }

        int helpers = Math.Min(usefulHelpers, Math.Min(Environment.ProcessorCount, made.Length) - 1);
        Task[] workers = [.. Enumerable.Range(0, Math.Max(0, helpers)).Select(_ => Task.Run(() => { while (MakeNext()) { } }))];
        try
        {
            foreach (Task<ObjLines> block in made)
            {
                while (!block.IsCompleted && MakeNext())
                {
                }
                Add(text, stream, block.GetAwaiter().GetResult());
            }
        }
        finally
        {
            // A failed write leaves nothing for the helpers to make.
            Interlocked.Exchange(ref claimed, made.Length);
            Task.WaitAll(workers);
        }
    }
}
