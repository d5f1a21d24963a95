/*
 * Builds GLB files by name, imports them into an empty project and compares the part count or the
 * refusal message with an expected beginning. Files pairs a name with that beginning, and Make
 * turns the name into bytes only when its case runs. Some files go through the app's own export;
 * others start from a small hand-made GLB whose JSON values are replaced, whose lists are blown up
 * as text, or whose chunks are reordered. Chunks reads only JSON first and BIN second, so splicing
 * comes before reframing.
 */
using System.Runtime.InteropServices;
using System.Text;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

/// <summary>
/// What the studio writes and what other tools write imports; a file that would cost far more than its bytes is refused in
/// words before the parser runs, whatever order its chunks come in and however its JSON is padded.
/// </summary>
public class ImportBoundTests
{
    /// <summary>
    /// Start of the refusal for too many objects. The number after it can exceed the entries
    /// written: 1,000,000 samplers are expected as 1000001, and 600,000 skins, each with a joints
    /// list, as 1200001, or 2 × 600,000 + 1.
    /// </summary>
    private const string Objects = "文件声明的对象过多：";
    private const string Values = "文件声明的数值过多：";
    /// <summary>
    /// Goes first in a replaced node list, so that node 0, which the scene names, still places mesh
    /// 0 while the others are empty.
    /// </summary>
    private const string MeshNode = """{"name": "sail", "mesh": 0}""";

    /// <summary>
    /// Several rows repeat one payload in another framing and expect the same count, so the result
    /// must not depend on where the JSON lies. Others stand on both sides of a limit: 5700 boxes of
    /// one material import, 8000 are refused for the size of the object list, and 20000 for the
    /// project's capacity.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "own export of 3200 parts", "3200 parts" },
        { "own export of 4000 parts", "4000 parts" },
        { "own export of 5000 parts", "5000 parts" },
        { "own export of 255 distinct tints of one 2048² texture", "255 parts" },
        { "5700 boxes of one material", "5700 parts" },
        { "5000 boxes of a colour each", "5000 parts" },
        { "BIN chunk first", "1 parts" },
        { "unknown chunk first", "1 parts" },
        { "JSON padded with NUL", "1 parts" },
        { "JSON followed by other bytes", "1 parts" },
        { "two JSON chunks", "GLB 有不止一个 JSON 数据块" },
        { "1M samplers", $"{Objects}采样器（samplers）有 1000001 个" },
        { "1M samplers after the BIN chunk", $"{Objects}采样器（samplers）有 1000001 个" },
        { "1M samplers after an unknown chunk", $"{Objects}采样器（samplers）有 1000001 个" },
        { "1M samplers padded with NUL", $"{Objects}采样器（samplers）有 1000001 个" },
        { "300k primitives after the BIN chunk", $"{Objects}网格（meshes）有 600003 个" },
        { "600k skins", $"{Objects}蒙皮（skins）有 1200001 个" },
        { "4M scene nodes", $"{Values}场景（scenes）中有 4000000 个" },
        { "4M numbers in extras", $"{Values}附加数据（extras）中有 4000000 个" },
        { "Draco padded with NUL", "需要不支持的扩展：KHR_draco_mesh_compression" },
        { "outside data padded with NUL", "数据在 GLB 之外的文件 model.bin 中；不读取 GLB 旁边的文件" },
        { "GIF padded with NUL", "需要不支持的贴图格式：image/gif，贴图没有可用的 PNG/JPEG 备用图" },
        { "400k empty nodes with 24 MB of zeros in the BIN chunk", $"{Objects}节点（nodes）有 400001 个" },
        { "400k empty nodes with 24 MB of spaces in the JSON", $"{Objects}节点（nodes）有 400001 个" },
        { "3M scene nodes with 40 MB of zeros in the BIN chunk", $"{Values}场景（scenes）中有 3000000 个" },
        { "own export of 24 boxes with flat 8192² paints", "24 parts" },
        { "600 distinct tints of one 2048² texture", "显示导入的贴图需要 9601 MiB 内存，超过本机还能用于显示贴图的 8192 MiB" },
        { "own export of 7000 parts", "模型有 7,000 个部件，工程里已有 0 个对象，全部导入后对象清单约 4." },
        { "8000 boxes of one material", "模型有 8,000 个部件，工程里已有 0 个对象，全部导入后对象清单约 4." },
        { "20000 boxes of one material", "模型有 20,000 个部件，超过一个工程最多可容纳的约 " },
        { "quantized mesh", "1 parts" },
        { "quantized mesh placed in no scene", "文件中的 1 个网格都没有放进场景（scenes），没有可导入的模型" },
        { "texture-transformed mesh", "源材质包含UV变换" },
        { "texture-transformed mesh placed in no scene", "文件中的 1 个网格都没有放进场景（scenes），没有可导入的模型" },
        { "nothing but an asset", "文件中没有场景，也没有网格，没有可导入的模型" },
        { "a NaN UV on a vertex that no triangle uses", "源法线或UV包含非有限数" },
    };

    // A machine of 16 GB, whose display holds half of it.
    private const long DisplayRoom = 8L << 30;

    /// <summary>
    /// Path and JSON value alternate, as HandMadeGlb.Build takes them. Accessor 1 becomes
    /// normalized unsigned shorts (5123), and the extension is required, so an importer has to
    /// support it.
    /// </summary>
    private static readonly string[] Quantized =
    [
        "extensionsUsed", """["KHR_mesh_quantization"]""", "extensionsRequired", """["KHR_mesh_quantization"]""",
        "accessors/1/componentType", "5123", "accessors/1/normalized", "true",
    ];

    /// <summary>
    /// Placed in the scene, this material is refused for its UV transform. In no scene, the refusal
    /// must be about the missing placement instead, so an unplaced mesh's material may not decide
    /// the message.
    /// </summary>
    private static readonly string[] TextureTransformed =
    [
        "materials/0/pbrMetallicRoughness/baseColorTexture/extensions", """{"KHR_texture_transform": {"scale": [2, 2]}}""",
    ];

    [Theory]
    [MemberData(nameof(Files))]
    public void AFileImportsOrIsRefusedInWordsBeforeItsCost(string file, string outcome)
    {
        // Stays outside the try, so that an exception while making the file cannot pass for a
        // refusal by the import.
        byte[] glb = Make(file);

        string result;
        try
        {
            ArchiveScene project = new SceneDocument().ManifestSnapshot();
            // The fixed room of 8192 MiB keeps this limit independent of the machine running the
            // tests. At four bytes a pixel a 2048² tint takes 16 MiB: 255 tints need 4080 MiB and
            // import, 600 need 9600 MiB and are refused.
            result = $"{ImportedModel.Build(glb, "model", default, displayRoom: DisplayRoom, project: project).Parts.Count} parts";
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            // Only these two exception types count as a refusal; another one escapes and fails the
            // test.
            result = e.Message;
        }

        Assert.True(result.StartsWith(outcome, StringComparison.Ordinal), result);
    }

    /// <summary>
    /// The names must equal those in Files, or the last arm throws and the case fails. Sixty spaces
    /// in each of 400,000 nodes make the 24 MB of JSON. The "other bytes" arm puts a NUL before an
    /// unfinished object and still expects one part, so what follows the NUL must not be parsed.
    /// </summary>
    private static byte[] Make(string file) => file switch
    {
        "own export of 3200 parts" => OwnExport(3200),
        "own export of 4000 parts" => OwnExport(4000),
        "own export of 5000 parts" => OwnExport(5000),
        "own export of 255 distinct tints of one 2048² texture" => OwnExportOfTints(255, 2048),
        "5700 boxes of one material" => OtherToolScene.Boxes(5700, colourEach: false),
        "5000 boxes of a colour each" => OtherToolScene.Boxes(5000, colourEach: true),
        "BIN chunk first" => Reframed(HandMadeGlb.Build(), binFirst: true),
        "unknown chunk first" => Reframed(HandMadeGlb.Build(), unknownFirst: true),
        "JSON padded with NUL" => Reframed(HandMadeGlb.Build(), padding: [0, 0, 0, 0, 0]),
        "JSON followed by other bytes" => Reframed(HandMadeGlb.Build(), padding: [0, .. "{\"samplers\": [[[["u8]),
        "two JSON chunks" => Reframed(HandMadeGlb.Build(), jsonTwice: true),
        "1M samplers" => WithList("samplers", 1_000_000, "{}"),
        "1M samplers after the BIN chunk" => Reframed(WithList("samplers", 1_000_000, "{}"), binFirst: true),
        "1M samplers after an unknown chunk" => Reframed(WithList("samplers", 1_000_000, "{}"), unknownFirst: true),
        "1M samplers padded with NUL" => Reframed(WithList("samplers", 1_000_000, "{}"), padding: [0, 0, 0]),
        "300k primitives after the BIN chunk" =>
            Reframed(WithList("meshes/0/primitives", 300_000, """{"attributes": {"POSITION": 0}}"""), binFirst: true),
        "600k skins" => WithList("skins", 600_000, """{"joints": [0]}"""),
        "4M scene nodes" => WithList("scenes/0/nodes", 4_000_000, "0"),
        "4M numbers in extras" => WithList("nodes/0/extras", 4_000_000, "0"),
        "Draco padded with NUL" =>
            Reframed(HandMadeGlb.Build("extensionsRequired", """["KHR_draco_mesh_compression"]"""), padding: [0, 0]),
        "outside data padded with NUL" => Reframed(HandMadeGlb.Build("buffers/0/uri", "\"model.bin\""), padding: [0]),
        "GIF padded with NUL" => Reframed(
            HandMadeGlb.Build(
                "textures", """[{"source": 1, "sampler": 0}]""",
                "images", """[{"bufferView": 2, "mimeType": "image/png"}, {"uri": "data:image/gif;base64,R0lGODlhAQABAAAAACw="}]"""),
            padding: [0, 0, 0, 0]),
        "400k empty nodes with 24 MB of zeros in the BIN chunk" => GlbFile.WithZerosAfterData(WithList("nodes", 400_000, "{}", MeshNode), 24 << 20),
        "400k empty nodes with 24 MB of spaces in the JSON" => WithList("nodes", 400_000, "{}" + new string(' ', 60), MeshNode),
        "3M scene nodes with 40 MB of zeros in the BIN chunk" => GlbFile.WithZerosAfterData(WithList("scenes/0/nodes", 3_000_000, "0"), 40 << 20),
        "own export of 24 boxes with flat 8192² paints" => Exported(24, i => Pictures.Png(new Color32((byte)i, 128, 64, 255), 8192)),
        "600 distinct tints of one 2048² texture" => HandMadeGlb.Build(Pictures.Png(new Color32(90, 90, 90, 255), 2048), Tints(600)),
        "own export of 7000 parts" => OwnExport(7000),
        "8000 boxes of one material" => OtherToolScene.Boxes(8000, colourEach: false),
        "20000 boxes of one material" => OtherToolScene.Boxes(20000, colourEach: false),
        "quantized mesh" => HandMadeGlb.Build(Quantized),
        "quantized mesh placed in no scene" => WithoutScene(HandMadeGlb.Build(Quantized)),
        "texture-transformed mesh" => HandMadeGlb.Build(TextureTransformed),
        "texture-transformed mesh placed in no scene" => WithoutScene(HandMadeGlb.Build(TextureTransformed)),
        "nothing but an asset" => JsonOnly("""{"asset": {"version": "2.0"}}"""),
        "a NaN UV on a vertex that no triangle uses" => LooseVertexWithNanUv(),
        _ => throw new ArgumentException(file),
    };

    // A part for each material, which tints the one image in a shade of its own.
    private static string[] Tints(int count)
    {
        string Repeat(Func<int, string> item) => string.Join(", ", Enumerable.Range(0, count).Select(item));
        // Index i runs through the lists: node i places mesh i, which uses material i. The red
        // factor (i + 1) / count climbs from 1/600 to 1 for 600 parts, so no two tints are equal.
        // The number of $ signs sets how many braces open a hole, which leaves the JSON's own
        // braces literal.
        return
        [
            "scenes/0/nodes", $"[{Repeat(i => $"{i}")}]",
            "nodes", $"[{Repeat(i => $$"""{"mesh": {{i}}}""")}]",
            "meshes", $"[{Repeat(i => $$$"""{"primitives": [{"attributes": {"POSITION": 0, "TEXCOORD_0": 1}, "material": {{{i}}}}]}""")}]",
            "materials", $"[{Repeat(i => $$$"""{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "baseColorFactor": [{{{(i + 1) / (float)count:R}}}, 1, 1, 1]}}""")}]",
        ];
    }

    // A triangle and a fourth vertex that it leaves out, whose UV is NaN: no corner shows it, but the part would keep it.
    private static byte[] LooseVertexWithNanUv()
    {
        // JSON has no NaN, so it sits in the binary data. Four positions take 48 bytes and four
        // UVs 32, which gives the offsets 48 and 80 below.
        float[] attributes = [0, 0, 0, 1, 0, 0, 0, 1, 0, 1, 1, 0, /* UVs */ 0, 0, 1, 0, 0, 1, float.NaN, 0];
        // The triangle uses indices 0, 1, 2; the last 0 only fills the data up to 88 bytes, a
        // multiple of four, and the accessor's count of 3 leaves it out.
        byte[] data = [.. MemoryMarshal.AsBytes(attributes.AsSpan()), .. MemoryMarshal.AsBytes<ushort>([0, 1, 2, 0])];
        return GlbFile.Assemble($$"""
            {
              "asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{"mesh": 0}],
              "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "TEXCOORD_0": 1}, "indices": 2}]}],
              "accessors": [
                {"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]},
                {"bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC2"},
                {"bufferView": 2, "componentType": 5123, "count": 3, "type": "SCALAR"}],
              "bufferViews": [
                {"buffer": 0, "byteLength": 48}, {"buffer": 0, "byteOffset": 48, "byteLength": 32},
                {"buffer": 0, "byteOffset": 80, "byteLength": 6}],
              "buffers": [{"byteLength": {{data.Length}}}]
            }
            """, data);
    }

    /// <summary>
    /// A GLB without a BIN chunk. JSON of 29 bytes gets three spaces, the chunk is 8 + 32 = 40
    /// bytes, and the header gives the whole length, 52.
    /// </summary>
    private static byte[] JsonOnly(string json)
    {
        byte[] chunk = Chunk("JSON", Encoding.UTF8.GetBytes(json), (byte)' ');
        return [.. "glTF"u8, .. BitConverter.GetBytes(2), .. BitConverter.GetBytes(12 + chunk.Length), .. chunk];
    }

    /// <summary>The file with its meshes listed but no scene to place them in.</summary>
    private static byte[] WithoutScene(byte[] glb)
    {
        (byte[] json, byte[] bin) = Chunks(glb);
        // Must match the hand-made JSON to the character; the trailing comma goes too, so that the
        // rest stays valid JSON.
        const string Scene = "\"scene\":0,\"scenes\":[{\"nodes\":[0]}],";
        string text = Encoding.UTF8.GetString(json);
        // Replace changes nothing when the text is absent, so without this check the scene could
        // stay in unnoticed.
        Assert.Contains(Scene, text, StringComparison.Ordinal);
        return GlbFile.Assemble(text.Replace(Scene, "", StringComparison.Ordinal).TrimEnd(' '), bin);
    }

    // Painted boxes in a grid, as a scene of coloured parts comes back from import: a material for each part.
    private static byte[] OwnExport(int parts)
    {
        // The parts share 35 small pictures in turn, so part 35 has the paint of part 0; red
        // reaches 34 × 7 = 238 and stays within a byte.
        byte[][] colours = [.. Enumerable.Range(0, 35).Select(i => Pictures.Png(new Color32((byte)(i * 7), 90, 200, 255), 4))];
        return Exported(parts, i => colours[i % colours.Length]);
    }

    // Each part painted with a tint of its own, as the import of materials that tint one texture leaves them.
    private static byte[] OwnExportOfTints(int parts, int side) =>
        Exported(parts, i => Pictures.Png(new Color32((byte)i, 128, 64, 255), side));

    private static byte[] Exported(int parts, Func<int, byte[]> paint)
    {
        EditablePoly box = Primitives.Create(PrimitiveParams.Box(new Vector3(0.4f)));
        List<SceneObject> objects = [];
        for (int i = 0; i < parts; i++)
        {
            // Rows hold 100 parts, one unit apart: part 250 stands at X 50, Z 2.
            var obj = new SceneObject { Name = $"Box {i}", Poly = box.Clone(), PositionX = i % 100, PositionZ = i / 100 };
            obj.SetPaintPng(paint(i));
            objects.Add(obj);
        }

        var doc = new SceneDocument();
        new SceneImportBatchCommand(objects).Apply(doc);
        using var host = new TestHost();
        string path = Path.Combine(host.Host.Folders.Temp, "export.glb");
        Assert.True(host.Await(ExportService.ExportGlbAsync(doc, null, path, true, null, null, includePbr: true)));
        // Read before the host is disposed on return, since the path lies in its temp folder.
        return File.ReadAllBytes(path);
    }

    /// <summary>The hand-made file with a long list spliced in as text, which a JSON tree of it would take seconds to make.</summary>
    private static byte[] WithList(string path, int count, string entry, string? first = null)
    {
        // The quotes belong to it: the placeholder is a valid JSON string for HandMadeGlb.Build,
        // and replacing it quotes and all leaves a bare list.
        const string Placeholder = "\"list placeholder\"";
        byte[] glb = HandMadeGlb.Build(path, Placeholder);
        (byte[] json, byte[] bin) = Chunks(glb);
        var list = new StringBuilder(count * (entry.Length + 1)).Append('[');
        // The first entry replaces entry 0 and does not add to count: 400,000 nodes are one mesh
        // node and 399,999 empty ones.
        for (int i = 0; i < count; i++)
            list.Append(i == 0 ? "" : ",").Append(i == 0 && first is not null ? first : entry);
        string text = Encoding.UTF8.GetString(json).Replace(Placeholder, list.Append(']').ToString(), StringComparison.Ordinal);
        return GlbFile.Assemble(text, bin);
    }

    /// <summary>The file's chunks in another order, with another chunk, or with its JSON padded by other bytes.</summary>
    private static byte[] Reframed(
        byte[] glb, bool binFirst = false, bool unknownFirst = false, bool jsonTwice = false, byte[]? padding = null)
    {
        (byte[] json, byte[] bin) = Chunks(glb);
        // The old spaces are stripped first, so the given bytes follow the closing brace directly;
        // null adds none.
        json = [.. Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(json).TrimEnd(' ')), .. padding ?? []];
        byte[] jsonChunk = Chunk("JSON", json, 0), binChunk = Chunk("BIN\0", bin, 0);
        // An earlier flag hides the later ones; the cases set one at most.
        byte[] chunks = binFirst ? [.. binChunk, .. jsonChunk]
            : unknownFirst ? [.. Chunk("XTRA", [1, 2, 3, 4], 0), .. jsonChunk, .. binChunk]
            : jsonTwice ? [.. jsonChunk, .. binChunk, .. jsonChunk]
            : [.. jsonChunk, .. binChunk];
        return [.. "glTF"u8, .. BitConverter.GetBytes(2), .. BitConverter.GetBytes(12 + chunks.Length), .. chunks];
    }

    private static (byte[] Json, byte[] Bin) Chunks(byte[] glb)
    {
        // The JSON length stands at byte 12, after the file header, and the JSON starts at 20; the
        // BIN chunk's own 8-byte header follows it. For a length of 40 the JSON is 20..60 and the
        // BIN content runs from 68 to the end of the file, padding included.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        return (glb[20..(20 + jsonLength)], glb[(28 + jsonLength)..]);
    }

    private static byte[] Chunk(string type, byte[] content, byte padding)
    {
        // The mask gives the bytes missing to a multiple of four: a length of 29 gives 3, and 32
        // gives 0.
        byte[] padded = [.. content, .. Enumerable.Repeat(padding, -content.Length & 3)];
        // The stored length counts the padding, so a reader can step to the next chunk. The type
        // must be four ASCII characters, hence the \0 after BIN.
        return [.. BitConverter.GetBytes(padded.Length), .. Encoding.ASCII.GetBytes(type), .. padded];
    }
}
