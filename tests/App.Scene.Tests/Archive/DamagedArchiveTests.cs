/*
 * Damages a sample project archive in many ways and checks that opening it either works or fails
 * with a documented error, within an allocation limit and without changing the scene already open.
 * Altered unpacks the sample, edits its parts and packs them again, while WithDeclaredLength edits
 * one length in the packed bytes. AssertRefused expects a given message from the reader, then
 * hands the file to OpensOrFailsCleanly, which the randomized tests call directly. The last tests
 * check, through Said, the sentence that a refusal becomes for the user.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.UV;
using static Velk.App.Scene.Tests.Samples;

namespace Velk.App.Scene.Tests;

public class DamagedArchiveTests
{
    /// <summary>
    /// Default ceiling, 4 MiB, on what one attempt to open may allocate. A length or count that is
    /// believed before it is checked would break it; tests with larger files pass their own limit.
    /// </summary>
    private const int SmallAllocation = 4 << 20;

    private static readonly byte[] Valid = Save(EveryRecord());
    /// <summary>
    /// These overwrite an int in a mesh entry or an entry's declared length. The negatives and both
    /// ends of the range try sign and overflow handling; 4_000_000 is one below the count that
    /// MeshDamageIsNamed expects to be refused as over budget.
    /// </summary>
    private static readonly int[] ExtremeInts = [0, 1, 2, -1, 9, 100_000, 4_000_000, 16_000_001, int.MaxValue, int.MinValue];

    /// <summary>
    /// Set inserts each text as raw JSON, whereas a C# null removes the node. The texts cover wrong
    /// types, numbers beyond double or long, a lone surrogate, a repeated name, and 500 nested
    /// arrays.
    /// </summary>
    private static readonly string?[] HostileJson =
    [
        null, "null", "true", "-1", "0", "3", "0.5", "1e999", "99999999999999999999", "\"\"", "\"x\"", "\"NaN\"", "\"\\ud800\"",
        "[]", "[null]", "[1,2,3,4]", "{}", "[{}]", "{\"\\ud800\":1}", "{\"a\":1,\"a\":2}",
        new string('[', 500) + new string(']', 500),
    ];

    /// <summary>
    /// Messages are matched by their start. Removing objects.1 leaves one object beside two mesh
    /// entries, hence 2 ≠ 1; setting pbrTexture to null leaves its PNG entry without a reference,
    /// which is refused as well.
    /// </summary>
    [Theory]
    [InlineData("schemaVersion", "\"10\"", "A3D-ARCH-NO-SCHEMA-VERSION")]
    [InlineData("schemaVersion", "10.5", "A3D-ARCH-NO-SCHEMA-VERSION")]
    [InlineData("schemaVersion", "0", "A3D-ARCH-BAD-SCHEMA-VERSION schemaVersion=0 非法")]
    [InlineData("appVersion", "}", "A3D-ARCH-BAD-JSON")]
    [InlineData("currentGuid", "\"x\"", "A3D-ARCH-CURRENT-UNKNOWN")]
    [InlineData("objects.0", "null", "A3D-ARCH-BAD-MANIFEST")]
    [InlineData("objects.1", null, "A3D-ARCH-MESH-COUNT mesh 条目数 2 ≠ 对象数 1")]
    [InlineData("objects.0.visible", "null", "A3D-ARCH-BAD-MANIFEST")]
    [InlineData("objects.1.guid", "\"00000000000000000000000000000001\"", "A3D-ARCH-GUID-DUP 对象 1")]
    [InlineData("objects.0.scale", "null", "A3D-ARCH-VEC3 对象 0.scale")]
    [InlineData("objects.0.primitive.rings", null, "A3D-ARCH-PRIM-FIELD 对象 0.primitive 缺字段 rings")]
    [InlineData("objects.0.primitive.kind", "6", "A3D-ARCH-PRIM-KIND")]
    [InlineData("objects.0.primitive", "5", "A3D-ARCH-BAD-MANIFEST")]
    [InlineData("objects.0.baseTexture", "null", "A3D-ARCH-LAYERS")]
    [InlineData("objects.0.pbrTexture", "null", "A3D-ARCH-TEX-FIELD 容器含未被清单引用的贴图条目 tex_pbr_0.png")]
    [InlineData("objects.0.pbrTexture.width", "5", "A3D-ARCH-TEX-SIZE 对象 0 清单尺寸 5×2 ≠ 实际解码 4×2")]
    [InlineData("objects.0.texture.hash", "\"ab\"", "A3D-ARCH-TEX-HASH")]
    [InlineData("objects.0.normalScale", "\"Infinity\"", "A3D-ARCH-NORMAL-SCALE")]
    [InlineData("objects.0.surface.unlit", null, "材质表面策略字段不齐")]
    [InlineData("objects.0.emission.factor", null, "发光组缺少线性RGB因子")]
    [InlineData("referenceImage", "null", "A3D-ARCH-REFERENCE-MISSING")]
    [InlineData("referenceImage.onTop", null, "A3D-ARCH-REFERENCE-FIELD 缺少参考图字段 onTop")]
    [InlineData("referenceImage.image.width", "5", "A3D-ARCH-REFERENCE-CONTENT")]
    [InlineData("animations", "5", "动画清单必须是数组")]
    [InlineData("animations", "[]", "动画容器有重复或未声明条目")]
    [InlineData("animations.0.byteLength", "25", "动画GLB尺寸不符")]
    public void ManifestDamageIsNamed(string path, string? json, string message) =>
        AssertRefused(Altered(parts => parts.Set(path, json)), message);

    // The first mesh has 8 vertices and 3 quads: its face records start at byte 116 and its indices at 164.
    [Theory]
    [InlineData(0, 0, "A3D-READ-BAD-MAGIC")]
    [InlineData(4, 3, "A3D-READ-BAD-VERSION 不支持的版本 3")]
    [InlineData(4, 2, "A3D-READ-TRUNCATED 网格计数超出剩余数据或读取预算")]
    [InlineData(8, 4_000_001, "A3D-READ-BUDGET")]
    [InlineData(12, -1, "A3D-READ-NEG-COUNT")]
    [InlineData(16, 11, "A3D-READ-UV-COUNT-MISMATCH 面角累计超过声明计数")]
    [InlineData(120, 2, "A3D-READ-DEGENERATE")]
    [InlineData(132, 5, "A3D-READ-OFFSET-MISMATCH 面 1 偏移不连续（vert 5≠4 或 uv 4≠4）")]
    [InlineData(164, 8, "A3D-READ-INDEX-OOR 面 0 顶点索引 8 越界（vc=8）")]
    public void MeshDamageIsNamed(int offset, int value, string message) =>
        AssertRefused(Altered(parts => Poke(parts["mesh_0.bin"], offset, value)), message);

    /// <summary>
    /// Only the central directory record changes. It is found as the name's last occurrence,
    /// because the directory follows the entries; the uncompressed size is at byte 24 of a 46-byte
    /// header, so 46 - 24 = 22 bytes before the name. Four rows are one byte past a limit, while
    /// 5000 is merely longer than the mesh. The ceiling in AssertRefused shows that even 320 MiB is
    /// not reserved.
    /// </summary>
    [Theory]
    [InlineData("manifest.json", (4 << 20) + 1, "A3D-ARCH-BUDGET")]
    [InlineData("mesh_0.bin", (256 << 20) + 1, "A3D-ARCH-MESH-BUDGET")]
    [InlineData("mesh_0.bin", 5000, "A3D-ARCH-TRUNCATED")]
    [InlineData("tex_0.png", (320 << 20) + 1, "A3D-ARCH-TEX-SIZE")]
    [InlineData("reference.png", (16 << 20) + 1, "A3D-ARCH-REFERENCE-SIZE")]
    public void DeclaredLengthsAreBoundedBeforeAnythingIsAllocated(string entry, int length, string message) =>
        AssertRefused(WithDeclaredLength(Valid, entry, length), message);

    /// <summary>
    /// The entry holds 32 MiB of zeros but declares 24 bytes. The 4 MiB ceiling is the real check,
    /// since inflating the whole entry would break it; the file is built before measuring starts.
    /// </summary>
    [Theory]
    [InlineData("manifest.json")]
    [InlineData("mesh_0.bin")]
    [InlineData("tex_0.png")]
    [InlineData("reference.png")]
    [InlineData("animation_0.glb")]
    public void ZipBombIsNotInflatedPastItsDeclaredLength(string entry) =>
        AssertRefused(WithDeclaredLength(Altered(parts => parts[entry] = new byte[32 << 20]), entry, 24), "");

    [Theory]
    [InlineData("manifest.json", "A3D-ARCH-NOT-ZIP")]
    [InlineData("mesh_1.bin", "A3D-ARCH-NOT-ZIP")]
    [InlineData("notes.txt", "A3D-ARCH-NOT-ZIP")]
    [InlineData("tex_stroke_0.png", "A3D-ARCH-TEX-DUP 重复贴图条目 tex_stroke_0.png")]
    [InlineData("reference.png", "A3D-ARCH-REFERENCE-DUPLICATE")]
    [InlineData("animation_0.glb", "动画容器有重复或未声明条目")]
    public void AnEntryNameThatOccursTwiceIsRefused(string name, string message) => AssertRefused(Altered(parts =>
    {
        // Gives the notes.txt row a first copy to repeat, which shows that even a name the
        // manifest does not mention may not occur twice.
        parts.Add(("notes.txt", [1]));
        // Count - 2 is the sample's own last entry, as notes.txt now follows it.
        parts.Add((name, parts[parts.Count - 2].Bytes));
    }), message);

    // The reader looks entries up by their exact names, so these are other names, which it ignores.
    [Theory]
    [InlineData("MANIFEST.JSON")]
    [InlineData("./manifest.json")]
    [InlineData("/mesh_0.bin")]
    [InlineData("dir\\mesh_0.bin")]
    public void ANameThatDiffersInCaseOrPathIsAnotherName(string name)
    {
        // The mesh lookalikes carry the second mesh, so a reader that took one for mesh_0.bin
        // would change the first object and fail the comparison below.
        var file = Altered(parts => parts.Add((name, parts[name.Contains("mesh") ? "mesh_1.bin" : "manifest.json"])));
        Assert.Equal(ArchiveParts.Of(Valid).Describe(), ArchiveParts.Of(Save(Open(file))).Describe());
    }

    [Fact]
    public void EveryManifestValueMayBeHostile()
    {
        foreach (string path in Paths(JsonNode.Parse(ArchiveParts.Of(Valid).Manifest)))
        {
            foreach (string? json in HostileJson)
                OpensOrFailsCleanly(Altered(parts => parts.Set(path, json)), $"{path} = {json}");
        }
    }

    /// <summary>
    /// Damages the packed bytes, so headers, compressed data and directory can all be hit. A file
    /// that still opens must save again to the sample's content; a silent change is the failure
    /// looked for. The fixed seed makes a failing round repeatable.
    /// </summary>
    [Fact]
    public void FlippedOrMissingBytesNeverOpenAsAnotherProject()
    {
        string[] content = ArchiveParts.Of(Valid).Describe();
        var random = new Random(1);
        for (int round = 0; round < 4000; round++)
        {
            // Every twentieth round cuts the file to between 1 and Length - 1 bytes. The range
            // makes a new array even for the whole file, so the flips do not reach Valid.
            byte[] file = Valid[..(round % 20 == 0 ? random.Next(1, Valid.Length) : ^0)];
            // XOR with 1 to 255 changes the byte for certain, but two flips of the same byte can
            // cancel out.
            for (int flips = random.Next(1, 3); flips > 0; flips--)
                file[random.Next(file.Length)] ^= (byte)random.Next(1, 256);
            if (OpensOrFailsCleanly(file, $"round {round}", A3dTextureFormat.MaxEncodedBytes) is { } doc)
                Assert.Equal(content, ArchiveParts.Of(Save(doc)).Describe());
        }
    }

    [Fact]
    public void MeshEntriesAndDeclaredLengthsMayBeHostile()
    {
        var random = new Random(2);
        for (int round = 0; round < 1500; round++)
        {
            var parts = ArchiveParts.Of(Valid);
            string name = A3dArchiveFormat.MeshEntryName(round % 2);
            int value = ExtremeInts[random.Next(ExtremeInts.Length)];
            // Every fifth round cuts the entry short, possibly to nothing. As 5 is odd, the cuts
            // alternate between the two meshes.
            if (round % 5 == 0)
                parts[name] = parts[name][..random.Next(parts[name].Length)];
            else
                Poke(parts[name], 4 * random.Next(parts[name].Length / 4), value);
            OpensOrFailsCleanly(parts.Zip(), $"mesh, round {round}");
            // The limit is 20 MiB here because a length such as 16_000_001 is below the size limit
            // of some entries and may be reserved before the data proves shorter.
            OpensOrFailsCleanly(
                WithDeclaredLength(Valid, parts[random.Next(parts.Count)].Name, value), $"length, round {round}", 20 << 20);
        }
    }

    [Fact]
    public void CrowdedEdgesManyObjectsAndRepeatedEntriesOpenOrFailCleanly()
    {
        var random = new Random(3);
        for (int round = 0; round < 24; round++)
        {
            switch (round % 3)
            {
                case 0:
                    var parts = ArchiveParts.Of(Valid);
                    var (name, _) = parts[random.Next(parts.Count)];
                    // The copy may land before or after the genuine entry, so taking either the
                    // first or the last match is not enough, and equal bytes are refused too.
                    parts.Insert(random.Next(parts.Count + 1), (name, parts[random.Next(parts.Count)].Bytes));
                    Assert.Null(OpensOrFailsCleanly(parts.Zip(), $"{name} twice, round {round}"));
                    break;
                case 1:
                    int copies = random.Next(2_000, 30_000);
                    var doc = OpensOrFailsCleanly(Altered(p => p["mesh_1.bin"] = Crowded(copies)), $"round {round}", 64 << 20)!;
                    var poly = doc.Objects[1].Poly!;
                    // With 2,000 copies: 2,001 faces including the quad, 1,999 duplicates because
                    // the first triangle repeats nothing, and 4 + 3 * 2,000 = 6,004 quads, as
                    // subdivision makes one per corner.
                    Assert.Equal(copies + 1, poly.FaceCount);
                    Assert.Equal(1, UvIslandCache.Build(poly, null).IslandCount);
                    Assert.Equal(copies - 1, MeshHealthReport.Analyze(poly).DuplicateFaces);
                    Assert.Equal(4 + 3 * copies, CatmullClark.Subdivide(poly).QuadCount);
                    break;
                default:
                    int count = random.Next(500, 3000);
                    var many = new SceneDocument();
                    for (int i = 0; i < count; i++)
                        many.AddMesh(Strip(1 + random.Next(2)), $"{i}");
                    var opened = OpensOrFailsCleanly(Save(many), $"{count} objects", 256 << 20)!;
                    Assert.Equal(many.Objects.Select(obj => obj.Guid), opened.Objects.Select(obj => obj.Guid));
                    break;
            }
        }
    }

    /// <summary>The first quad of a strip, then one triangle of it again and again, each copy with its own UVs.</summary>
    private static byte[] Crowded(int copies)
    {
        var poly = Strip(1);
        // Edge 0-2 has the same UVs in the quad and in each copy, which keeps them one UV island
        // while copies + 1 faces crowd on that edge. The last corner's V cycles through 1, 2 and
        // 3.
        for (int i = 0; i < copies; i++)
            poly.AddFace([0, 2, 3], 1, [new(0, 0), new(1, 0), new(1, 1 + i % 3)]);
        return A3dMeshWriter.WriteToBytes(poly);
    }

    // One file for each code that a file can bring about, and a text without one; the reader's own text is for the log.
    private static readonly Dictionary<string, (Func<byte[]> File, string Cause)> Said = new()
    {
        ["A3D-ARCH-BUDGET"] = (() => WithDeclaredLength(Valid, "manifest.json", (4 << 20) + 1), "工程中的条目比它声明的长，或超过了可读取的上限"),
        ["A3D-ARCH-TRUNCATED"] = (() => WithDeclaredLength(Valid, "mesh_0.bin", 5000), "工程中的条目比它声明的短，文件不完整"),
        ["A3D-ARCH-NO-MANIFEST"] = (() => Altered(parts => parts.Drop("manifest")), "工程缺少清单（manifest.json），不知道其中有哪些对象"),
        ["A3D-ARCH-BAD-JSON"] = (() => Altered(parts => parts.Set("appVersion", "}")), "工程清单（manifest.json）不是完整的 JSON"),
        ["A3D-ARCH-BAD-MANIFEST"] = (() => Altered(parts => parts.Set("objects.0", "null")), "工程清单（manifest.json）的结构不对"),
        ["A3D-ARCH-NO-SCHEMA-VERSION"] = (() => Altered(parts => parts.Set("schemaVersion", "\"10\"")), "工程清单没有写明格式版本（schemaVersion）"),
        ["A3D-ARCH-BAD-SCHEMA-VERSION"] = (() => Altered(parts => parts.Set("schemaVersion", "0")), "工程清单的格式版本（schemaVersion）无效"),
        ["A3D-ARCH-GUID-EMPTY"] = (() => Altered(parts => parts.Set("objects.1.guid", "\"\"")), "工程清单中有对象缺少编号（guid）"),
        ["A3D-ARCH-GUID-DUP"] = (() => Altered(parts => parts.Set("objects.1.guid", "\"00000000000000000000000000000001\"")), "工程清单中有两个对象的编号（guid）相同"),
        ["A3D-ARCH-CURRENT-UNKNOWN"] = (() => Altered(parts => parts.Set("currentGuid", "\"x\"")), "工程清单中的当前对象不在对象列表里"),
        ["A3D-ARCH-VEC3"] = (() => Altered(parts => parts.Set("objects.0.scale", "null")), "工程清单中有对象的位置、旋转或缩放不是三个数"),
        ["A3D-ARCH-PRIM-FIELD"] = (() => Altered(parts => parts.Set("objects.0.primitive.rings", null)), "工程清单中有基本体的参数缺失"),
        ["A3D-ARCH-PRIM-KIND"] = (() => Altered(parts => parts.Set("objects.0.primitive.kind", "6")), "工程清单中有基本体的类型无效"),
        ["A3D-ARCH-NORMAL-SCALE"] = (() => Altered(parts => parts.Set("objects.0.normalScale", "\"Infinity\"")), "工程清单中有对象的法线强度不是有限数"),
        ["A3D-ARCH-LAYERS"] = (() => Altered(parts => parts.Set("objects.0.baseTexture", "null")), "工程清单中有对象的分层绘制记录不完整"),
        ["A3D-ARCH-TEX-FIELD"] = (() => Altered(parts => parts.Set("objects.0.pbrTexture", "null")), "工程清单中的贴图记录不完整，或与文件中的贴图条目对不上"),
        ["A3D-ARCH-TEX-MISSING"] = (() => Altered(parts => parts.Drop("tex_pbr_0")), "工程清单记录的贴图在文件中缺失"),
        ["A3D-ARCH-TEX-DUP"] = (() => Altered(parts => parts.Add(("tex_stroke_0.png", parts["tex_stroke_0.png"]))), "工程中有重复的贴图条目"),
        ["A3D-ARCH-TEX-SIZE"] = (() => Altered(parts => parts.Set("objects.0.pbrTexture.width", "5")), "工程中有贴图为空、过大，或尺寸与清单记录的不同"),
        ["A3D-ARCH-TEX-DECODE"] = (() => Altered(parts => parts["tex_pbr_0.png"] = [1, 2, 3]), "工程中有贴图不是可读的 PNG"),
        ["A3D-ARCH-TEX-HASH"] = (() => Altered(parts => parts.Set("objects.0.texture.hash", "\"ab\"")), "工程中有贴图的内容与清单记录的校验值（哈希）不符"),
        ["A3D-ARCH-MESH-MISSING"] = (() => Altered(parts =>
        {
            // Keeps the number of mesh entries at two; otherwise it would differ from the number
            // of objects, which has a code of its own.
            parts.Add(("mesh_2.bin", parts["mesh_0.bin"]));
            parts.Drop("mesh_1");
        }), "工程中缺少对象的网格条目"),
        ["A3D-ARCH-MESH-COUNT"] = (() => Altered(parts => parts.Set("objects.1", null)), "工程中网格条目的数目与对象数不同"),
        ["A3D-ARCH-MESH-BUDGET"] = (() => WithDeclaredLength(Valid, "mesh_0.bin", (256 << 20) + 1), "工程中有网格超过可读取的上限"),
        ["A3D-ARCH-REFERENCE-MISSING"] = (() => Altered(parts => parts.Set("referenceImage", "null")), "工程的参考图记录或条目不完整、重复或无效"),
        ["A3D-ARCH-REFERENCE-SIZE"] = (() => WithDeclaredLength(Valid, "reference.png", (16 << 20) + 1), "工程的参考图记录或条目不完整、重复或无效"),
        ["A3D-READ-BAD-MAGIC"] = (() => Mesh(0, 0), "有对象的网格数据损坏：开头的标记不对"),
        ["A3D-READ-BAD-VERSION"] = (() => Mesh(4, 3), "有对象的网格数据损坏：格式版本不受支持"),
        ["A3D-READ-TRUNCATED"] = (() => Mesh(4, 2), "有对象的网格数据损坏：数据比它的计数短"),
        ["A3D-READ-BUDGET"] = (() => Mesh(8, 4_000_001), "有对象的网格数据损坏：超过可读取的上限"),
        ["A3D-READ-NEG-COUNT"] = (() => Mesh(12, -1), "有对象的网格数据损坏：计数为负"),
        ["A3D-READ-UV-COUNT-MISMATCH"] = (() => Mesh(16, 11), "有对象的网格数据损坏：面角数与 UV 数不符"),
        ["A3D-READ-DEGENERATE"] = (() => Mesh(120, 2), "有对象的网格数据损坏：有少于 3 个顶点的面"),
        ["A3D-READ-OFFSET-MISMATCH"] = (() => Mesh(132, 5), "有对象的网格数据损坏：面的记录错乱"),
        ["A3D-READ-INDEX-OOR"] = (() => Mesh(164, 8), "有对象的网格数据损坏：面引用了不存在的顶点"),
        [""] = (() => Altered(parts => parts.Set("objects.0.surface.unlit", null)), "材质表面策略字段不齐"),
    };

    public static TheoryData<string> SaidCodes => [.. Said.Keys];

    [Theory]
    [MemberData(nameof(SaidCodes))]
    public void TheRefusalSaysItsCauseInTheUsersWords(string code)
    {
        var refusal = Assert.ThrowsAny<Exception>(() => Open(Said[code].File()));
        // Proves that the sample brings about its own code, so that the sentence is not tested on
        // the wrong fault.
        Assert.StartsWith(code, refusal.Message);
        string reference = code.Length > 0 ? $"（{code}）" : "";
        Assert.Equal($"工程文件损坏：{Said[code].Cause}，已保持原场景；请改开自动保存的版本或其它备份{reference}", A3dFaultWords.Of(refusal));
    }

    [Fact]
    public void AnotherKindOfFileIsToldToBeNoProject()
    {
        var refusal = Assert.ThrowsAny<Exception>(() => Open([.. "not a project"u8]));
        Assert.Equal(
            "无法打开：这不是 .a3d 工程文件（不是 zip 格式），可能是别的文件或没有下载、复制完整，已保持原场景；请选择本程序保存的 .a3d 工程（A3D-ARCH-NOT-ZIP）",
            A3dFaultWords.Of(refusal));
        // A message with neither a code nor a known wording becomes the general text, while the
        // PNG sentence below is carried into the frame unchanged.
        Assert.Equal(A3dFaultWords.Unrecognised, A3dFaultWords.Of(new InvalidDataException("Found invalid data while decoding.")));
        Assert.Equal(
            "工程文件损坏：PNG 没有图像数据（IDAT），文件已损坏，已保持原场景；请改开自动保存的版本或其它备份",
            A3dFaultWords.Of(new InvalidDataException("PNG 没有图像数据（IDAT），文件已损坏")));
    }

    /// <summary>
    /// Five ints make a 20-byte header, 8 vertices of 12 bytes bring the faces to 116, and 3
    /// records of 16 bytes bring the indices to 164. So 120 is face 0's corner count and 132 the
    /// start of face 1's record. The quads have 12 corners, so a declared 11 is one too few.
    /// </summary>
    private static byte[] Mesh(int offset, int value) => Altered(parts => Poke(parts["mesh_0.bin"], offset, value));

    /// <summary>
    /// The reader alone must throw exactly InvalidDataException, so the fault is found before
    /// anything is applied; the second step opens the file over an existing scene.
    /// </summary>
    private static void AssertRefused(byte[] file, string message)
    {
        Assert.StartsWith(message, Assert.Throws<InvalidDataException>(() => A3dArchiveReader.ReadFromBytes(file)).Message);
        Assert.Null(OpensOrFailsCleanly(file, message));
    }

    /// <summary>Returns the opened document, or null after a refusal that left the open scene alone.</summary>
    private static SceneDocument? OpensOrFailsCleanly(byte[] file, string what, long allocationLimit = SmallAllocation)
    {
        var doc = new SceneDocument();
        doc.Add("open");
        // Counts this thread only, so tests running in parallel do not disturb it. The limit
        // applies whether the file opens or not.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var error = Record.Exception(() => Open(file, doc));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, allocationLimit);
        if (error is null)
            return doc;
        // Chinese messages without a code are recognised by their first character. Any other
        // error, such as an index or null reference error, fails the test and names the input.
        bool documented = error switch
        {
            InvalidDataException => error.Message.StartsWith("A3D-") || "动材发基源".Contains(error.Message[0]),
            ArgumentException => error.Message == "对象ID无效或重复",
            _ => error is A3dVersionNewerException or A3dRefusedException,
        };
        Assert.True(documented, $"{what}: {error}");
        Assert.Equal(("[open]", 0), (doc.Names(), doc.LoadGeneration));
        return null;
    }

    /// <summary>
    /// Each call starts from fresh parts, so changes do not add up. Callers that Poke an entry rely
    /// on parts returning its stored array.
    /// </summary>
    private static byte[] Altered(Action<ArchiveParts> alter)
    {
        var parts = ArchiveParts.Of(Valid);
        alter(parts);
        return parts.Zip();
    }

    // In a directory record the uncompressed length lies 22 bytes before the name.
    private static byte[] WithDeclaredLength(byte[] file, string entry, int length) =>
        Poke([.. file], file.AsSpan().LastIndexOf(Encoding.ASCII.GetBytes(entry)) - 22, length);

    /// <summary>
    /// Writes into the given array and returns that same array, so whoever must keep the bytes
    /// passes a copy, as WithDeclaredLength does. Four bytes must fit from offset on, or the write
    /// throws.
    /// </summary>
    private static byte[] Poke(byte[] bytes, int offset, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
        return bytes;
    }

    /// <summary>
    /// Lists a container before its contents: {"a":[5,{"b":null}]} gives a, a.0, a.1, a.1.b. The
    /// root itself has no path.
    /// </summary>
    private static IEnumerable<string> Paths(JsonNode? node)
    {
        var children = node switch
        {
            JsonObject fields => fields.Select(field => (field.Key, field.Value)),
            JsonArray items => items.Select((item, i) => (Key: $"{i}", Value: item)),
            _ => [],
        };
        return children.SelectMany(child => Paths(child.Value).Select(path => $"{child.Key}.{path}").Prepend(child.Key));
    }
}
