/*
 * Builds GLB files in memory, imports them and checks the geometry, paint, warnings and refusals
 * that come of it. HandMadeGlb.Build starts from a small textured triangle and takes edits in
 * pairs, a JSON path and the JSON to put there; Import passes its result to the importer. Further
 * helpers repeat the triangle with many materials, splice in long lists or damage single bytes.
 * Messages are compared as text, so rewording one breaks its case. Where work must be refused
 * early, tests measure the memory allocated or place the number of entries just around the
 * allowance.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

public class GlbImportTests
{
    private const string Pbr = "materials/0/pbrMetallicRoughness";

    /// <summary>
    /// The mirrored node moves the tip from x 3 to x -3, which would turn the triangle away. The
    /// normal's z must be negative in both cases, so the importer has to reverse the corners of the
    /// mirrored one.
    /// </summary>
    [Theory]
    [InlineData("[1, 1, 1]", 3)]
    [InlineData("[-1, 1, 1]", -3)]
    public void AModelFacesTheFrontViewUnmirroredWithItsTextureUpright(string scale, float tipX)
    {
        SceneObject part = Import("nodes/0/scale", scale).Parts.Single();

        EditablePoly poly = part.Poly!;
        Assert.Equal([new(0, 0, -2), new(tipX, 0, -2), new(0, 1, -2)], poly.Positions.ToArray());
        Vector3[] corners = [.. poly.GetLoop(0).ToArray().Select(poly.GetPosition)];
        Assert.True(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]).Z < 0);
        // Vertex 2 is the top corner, at y 1, and must have v 1. With the bottom row first in the
        // decoded pixels, that places the top colour at the top.
        Assert.Equal(new Vector2(0, 1), poly.GetFaceUv(0, poly.GetLoop(0).IndexOf(2)));
        Assert.Equal([HandMadeGlb.Bottom, HandMadeGlb.Top], Pixels(part.Paint!.Texture));
    }

    [Fact]
    public void FactorsAreBakedIntoTheChannels()
    {
        ScenePaint paint = Import(
            $"{Pbr}/baseColorFactor", "[0.5, 1, 1, 1]", $"{Pbr}/roughnessFactor", "0.5",
            $"{Pbr}/metallicRoughnessTexture", """{"index": 0}""",
            "materials/0/occlusionTexture", """{"index": 0, "strength": 0.5}""",
            "materials/0/normalTexture", """{"index": 0, "scale": 2}""",
            "materials/0/emissiveFactor", "[1, 0.5, 0]", "materials/0/alphaMode", "\"MASK\"").Parts.Single().Paint!;

        // The factor applies to linear light. The red of 200 is about 0.578 in linear terms; half
        // of that, 0.289, is 146 in sRGB, where halving the stored byte would give 100.
        Assert.Equal(new Color32(146, 100, 50, 255), Pixels(paint.Texture)[1]);
        // The image's top colour is (200, 100, 50). Metalness comes from blue and stays 50, now in
        // red; roughness comes from green and is halved to 50, now in blue.
        Assert.Equal(new Color32(50, 0, 50, 255), Pixels(paint.PbrTexture)[1]);
        // A strength of 0.5 moves occlusion halfway to white: a red of 200 becomes (200 + 255) /
        // 2, rounded to 228.
        Assert.Equal([new Color32(128, 128, 128, 255), new Color32(228, 228, 228, 255)], Pixels(paint.OcclusionTexture));
        Assert.Equal((2, ArchiveSurface.AlphaMask), (paint.NormalScale, paint.Surface!.AlphaMode));
        Assert.Equal([1, 0.5f, 0], paint.Emission!.Factor);
    }

    // Materials that differ only in name are common in exported files; each distinct tint of an image is made once.
    [Fact]
    public void MaterialsOfOneImageAndFactorShareOnePng()
    {
        // Materials 0 and 1 have the same tint and material 2 another, so the first two must
        // return the very same texture object and the third its own.
        ImportedModel model = Import(Parts(3, i => TintedBy(i < 2 ? "[0.5, 1, 1, 1]" : "[1, 0.5, 1, 1]")));

        ScenePaint[] paints = [.. model.Parts.Select(part => part.Paint!)];
        Assert.Same(paints[0].Texture, paints[1].Texture);
        Assert.NotSame(paints[0].Texture, paints[2].Texture);
        Assert.Equal([new Color32(146, 100, 50, 255), new Color32(200, 71, 50, 255)], [Pixels(paints[1].Texture)[1], Pixels(paints[2].Texture)[1]]);
        // None of the three sets metalness or roughness, so one packed image serves them all,
        // whatever their tints.
        Assert.Same(paints[0].PbrTexture, paints[2].PbrTexture);
    }

    // A file of a few hundred kilobytes can ask for minutes of decoding and encoding; each PNG that it makes stays on show, so
    // that is counted against the display and refused at once, whichever channel's factor makes each material's copy of one
    // large image its own.
    [Theory]
    [InlineData("""{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "baseColorFactor": [$f, 1, 1, 1]}}""", 5121)]
    [InlineData("""{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "metallicRoughnessTexture": {"index": 0}, "metallicFactor": $f}}""", 5184)]
    [InlineData("""{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "metallicRoughnessTexture": {"index": 0}, "roughnessFactor": $f}}""", 5184)]
    [InlineData("""{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}}, "occlusionTexture": {"index": 0, "strength": $f}}""", 5185)]
    public void AnImportOfFarMoreTexturePixelsThanTheDisplayHoldsIsRefusedBeforeAnyDecode(string material, int mebibytes)
    {
        // One image takes 4096 × 4096 × 4 bytes, 64 MiB, so 80 tinted copies take 5120 MiB. The
        // expected 5184 adds the one base colour image that the copies of another map leave
        // unshared. The small packed PBR images add a few bytes, which round up to the last MiB in
        // 5121 and 5185.
        const int side = 4096, materials = 80;
        byte[] png = ImageCodec.EncodePng(new PixelImage(side, side, HandMadeGlb.Top));
        // The factors run from 1/80 to 1 and all differ, so no two materials can share their copy.
        string[] edits =
        [
            .. Parts(materials, i => material.Replace("$f", $"{(i + 1) / (float)materials:R}", StringComparison.Ordinal)),
            "images", $$"""[{"uri": "data:image/png;base64,{{Convert.ToBase64String(png)}}"}]""",
        ];
        byte[] glb = HandMadeGlb.Build(edits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var refusal = Assert.Throws<InvalidDataException>(() => ImportedModel.Build(glb, "model", default, displayRoom: DisplayRoom));

        Assert.StartsWith($"显示导入的贴图需要 {mebibytes} MiB 内存，超过本机还能用于显示贴图的 2816 MiB", refusal.Message);
        // One decoded image alone would take 64 MiB, so staying within 16 MiB shows that the
        // refusal came before decoding. The counter covers only this thread, and the file is built
        // before it is read.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
    }

    // Each distinct PNG stays on show as a texture of four bytes a pixel: an import whose tints would take more than the
    // display has left is refused before any decode, though its decoding and encoding are within their own budget. The 1×1
    // packed PBR of each material counts too.
    private const long DisplayRoom = 2816L << 20;

    /// <summary>
    /// The room of 2816 MiB holds 44 images of 64 MiB. 40 tints need 2560 MiB and import; 48 need
    /// 3072 MiB, and the small packed images round that up to 3073.
    /// </summary>
    [Theory]
    [InlineData(40, null)]
    [InlineData(48, "显示导入的贴图需要 3073 MiB 内存，超过本机还能用于显示贴图的 2816 MiB；请减少不同贴图的数量或缩小贴图")]
    public void AnImportCountsWhatItsDisplayKeeps(int tints, string? refusal)
    {
        const int side = 4096;
        byte[] png = ImageCodec.EncodePng(new PixelImage(side, side, HandMadeGlb.Top));
        byte[] glb = HandMadeGlb.Build(
        [
            .. Parts(tints, i => $$$"""{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "baseColorFactor": [{{{(i + 1) / (float)tints:R}}}, 1, 1, 1]}}"""),
            "images", $$"""[{"uri": "data:image/png;base64,{{Convert.ToBase64String(png)}}"}]""",
        ]);

        if (refusal is null)
            Assert.Equal(tints, ImportedModel.Build(glb, "model", default, displayRoom: DisplayRoom).Parts.Count);
        else
            Assert.Equal(refusal, Assert.Throws<InvalidDataException>(() => ImportedModel.Build(glb, "model", default, displayRoom: DisplayRoom)).Message);
    }

    /// <summary>
    /// A problem with the base colour's sampling or transform costs the part its whole paint, while
    /// the other losses leave the paint in place. The list of warnings must hold exactly the one
    /// named, so an additional warning fails the case too.
    /// </summary>
    [Theory]
    [InlineData("基础色使用了非 Repeat 采样，该部件仅保留几何", false, "samplers/0/wrapS", "33071")]
    [InlineData("基础色使用了旋转贴图变换，该部件仅保留几何", false,
        $"{Pbr}/baseColorTexture/extensions", """{"KHR_texture_transform": {"rotation": 1}}""")]
    [InlineData("材质数据贴图使用非UV0，该材质未保留原始法线", true, "materials/0/normalTexture", """{"index": 0, "texCoord": 1}""")]
    [InlineData("其它材质扩展着色能力尚未完整保留", true, "materials/0/extensions", """{"KHR_materials_clearcoat": {}}""")]
    [InlineData("HDR发光强度扩展尚未保留，仅保留基础发光图及RGB因子", true, "extensionsUsed", """["KHR_materials_emissive_strength"]""")]
    [InlineData("顶点颜色（COLOR_0）尚未保留，已忽略", true, "meshes/0/primitives/0/attributes/COLOR_0", "0")]
    [InlineData("顶点颜色（COLOR_1）尚未保留，已忽略", true, "meshes/0/primitives/0/attributes/COLOR_1", "0")]
    [InlineData("形变目标（morph targets）尚未保留，已按基础形状导入", true, "meshes/0/primitives/0/targets", """[{"POSITION": 0}]""")]
    [InlineData("网格实例（EXT_mesh_gpu_instancing）尚未保留，每个网格只导入一份", true,
        "extensionsUsed", """["EXT_mesh_gpu_instancing"]""",
        "nodes/0/extensions", """{"EXT_mesh_gpu_instancing": {"attributes": {"TRANSLATION": 0}}}""")]
    [InlineData("灯光（KHR_lights_punctual）尚未保留，已忽略", true,
        "extensionsUsed", """["KHR_lights_punctual"]""", "extensions", """{"KHR_lights_punctual": {"lights": [{"type": "point"}]}}""",
        "nodes/0/extensions", """{"KHR_lights_punctual": {"light": 0}}""")]
    public void WhatCannotBeKeptIsNamed(string warning, bool painted, params string[] edits)
    {
        ImportedModel model = Import(edits);

        Assert.Equal([warning], model.Warnings);
        Assert.Equal(painted, model.Parts.Single().HasPaint);
    }

    [Fact]
    public void EachLossIsNamedOnceHoweverManyPartsHaveIt()
    {
        // The meshes have COLOR_1, COLOR_0 and COLOR_1 in this order, and the warning must name
        // both sets once, with COLOR_0 first. The expected text thus follows neither the order in
        // the file nor the number of parts.
        const string mesh = """{"primitives": [{"attributes": {"POSITION": 0, "COLOR_1": 0}, "targets": [{"POSITION": 0}]}]}""";
        ImportedModel model = Import(
            "meshes", $"[{mesh}, {mesh.Replace("COLOR_1", "COLOR_0")}, {mesh}]",
            "nodes", """[{"mesh": 0}, {"mesh": 1}, {"mesh": 2}]""", "scenes/0/nodes", "[0, 1, 2]");

        Assert.Equal(3, model.Parts.Count);
        Assert.Equal(["形变目标（morph targets）尚未保留，已按基础形状导入", "顶点颜色（COLOR_0、COLOR_1）尚未保留，已忽略"], model.Warnings);
    }

    // Sampling a clip would cost a block of keys for every second up to its last key, which import has no need of.
    [Fact]
    public void AnAnimationIsLeftOutAndNamedWhateverTimeItsKeysSpan()
    {
        byte[] glb = GlbFile.Animated(0, 1, 2, 2e6f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ImportedModel model = ImportedModel.Build(glb, "walker", default);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(["动画尚未保留，已按静止姿态导入"], model.Warnings);
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], model.Parts.Single().Poly!.Positions.ToArray());
        // The last key lies at 2,000,000 seconds. 32 MiB leaves less than 17 bytes for each of
        // them, so the limit cannot be kept if the clip is sampled second by second.
        Assert.InRange(allocated, 0, 32 << 20);
    }

    /// <summary>
    /// Texts are compared by their start only, and any exception type will do. The oversized model
    /// is one mesh of 1,000,000 vertices placed by seven nodes, so a few bytes of JSON ask for
    /// 7,000,000. A count of 300 asks for 3600 bytes of positions, more than the file has, yet gets
    /// another text than the absurd 2,000,000,000. The index case reads the bytes of the PNG as
    /// indices: the first is 137, and there are three vertices. 1e999 is beyond the range of a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("多材质网格", "meshes/0/primitives", """[{"attributes": {"POSITION": 0}}, {"attributes": {"POSITION": 0}}]""")]
    [InlineData("源模型含非三角图元", "meshes/0/primitives/0/mode", "1")]
    [InlineData("源模型包含蒙皮网格", "nodes/0/skin", "0", "skins", """[{"joints": [0]}]""")]
    [InlineData("部件变换不可逆：sail", "nodes/0/scale", "[1, 0, 1]")]
    [InlineData("部件变换不可逆：sail", "nodes/0/scale", "[1e-5, 0, 1e-5]")]
    [InlineData("部件变换不可逆：sail", "nodes/0/matrix", "[1, 0, 0, 0, 1, 1e-9, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1]")]
    [InlineData("金属度/粗糙度因子非法", $"{Pbr}/metallicFactor", "1.5")]
    [InlineData("模型过大", "accessors", """[{"componentType": 5126, "count": 1000000, "type": "VEC3"}]""",
        "meshes/0/primitives/0/attributes", """{"POSITION": 0}""", "scenes/0/nodes", "[0, 1, 2, 3, 4, 5, 6]",
        "nodes", """[{"mesh": 0}, {"mesh": 0}, {"mesh": 0}, {"mesh": 0}, {"mesh": 0}, {"mesh": 0}, {"mesh": 0}]""")]
    [InlineData("源材质包含UV变换", $"{Pbr}/baseColorTexture/extensions", """{"KHR_texture_transform": {"scale": [2, 2]}}""")]
    [InlineData("没有可导入的静态三角网格", "nodes", "[{}]")]
    [InlineData("GLB 的节点不成树：有节点被重复引用或引用了自己，文件已损坏；", "nodes/0/children", "[0]")]
    [InlineData("GLB 声明的网格数据远多于文件实际含有的数据，文件已损坏；", "accessors/0/count", "2000000000")]
    [InlineData("GLB 网格的数据访问器（accessor）超出了它所指的数据，文件已损坏；", "accessors/0/count", "300")]
    [InlineData("GLB 网格的三角索引超出了它的顶点数，文件已损坏；", "meshes/0/primitives/0/indices", "1", "accessors",
        """[{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3"}, {"bufferView": 2, "componentType": 5121, "count": 3, "type": "SCALAR"}]""",
        "meshes/0/primitives/0/attributes", """{"POSITION": 0}""")]
    [InlineData("GLB 解析失败：文件的声明与数据不相符", "nodes/0/translation", "[1e999, 0, 0]")]
    public void RefusesWithItsText(string text, params string[] edits) =>
        Assert.StartsWith(text, Assert.ThrowsAny<Exception>(() => Import(edits)).Message);

    // Damage to the file's frame and JSON, which the reader finds before the parser, said as it finds it.
    private static readonly Dictionary<string, (string Words, Func<byte[], byte[]> Damage)> Damaged = new()
    {
        ["another kind of file"] = ("不是 GLB 文件：开头没有 glTF 标记；请选择 .glb 格式的模型文件", glb => [.. "PK"u8, .. glb[2..]]),
        ["version 1"] = ("GLB 的版本是 1，只能导入 glTF 2.0 的 GLB；请在原程序中导出为 glTF 2.0", glb => Word(glb, 4, 1)),
        ["cut short"] = ("文件不完整：文件头声明 940 字节，实际只有 900 字节；请重新下载或复制这个文件", glb => glb[..900]),
        ["a chunk too long"] = ("GLB 第 2 个数据块（第 784 字节起）声明长 4,244 字节，超出文件头声明的总长 940 字节，文件已损坏；请重新下载或在原程序中重新导出",
            glb => Word(glb, 784, 4244)),
        ["a chunk not padded"] = ("GLB 第 1 个数据块（第 12 字节起）长 761 字节，没有按 GLB 的要求补齐到 4 字节的整数倍，文件已损坏；请重新下载或在原程序中重新导出",
            glb => Unpadded(glb)),
        ["a chunk header cut"] = ("GLB 第 3 个数据块的块头在第 940 字节处被截断，文件已损坏；请重新下载或在原程序中重新导出",
            glb => Word([.. glb, 0, 0, 0, 0], 8, 944)),
        ["no JSON chunk"] = ("GLB 没有 JSON 数据块，读不到模型的结构，文件已损坏；请重新下载或在原程序中重新导出", glb => Word(glb, 16, 0x4E4F534B)),
        ["two JSON chunks"] = ("GLB 有不止一个 JSON 数据块，无法确定模型的结构，文件已损坏；请重新下载或在原程序中重新导出", glb => Word(glb, 788, 0x4E4F534A)),
        ["no binary chunk"] = ("GLB 没有二进制数据块（BIN），网格和贴图的数据都不在文件中，文件已损坏；请重新下载或在原程序中重新导出", glb => Word(glb, 788, 0x4E4943)),
        ["a JSON token broken"] = ("GLB 的 JSON 声明在第 1 行第 2 个字节处有语法错误，文件已损坏；请重新下载或在原程序中重新导出", glb => Byte(glb, 21, (byte)'!')),
        ["a JSON name not UTF-8"] = ("GLB 的 JSON 声明在第 3 个字节处不是有效的 UTF-8 文字，文件已损坏；请重新下载或在原程序中重新导出", glb => Byte(glb, 22, 0xC3)),
        ["a JSON text not UTF-8"] = ("GLB 的 JSON 声明在第 151 个字节处不是有效的 UTF-8 文字，文件已损坏；请重新下载或在原程序中重新导出", glb => Byte(glb, 170, 0xFF)),
        ["nested too deep"] = ("GLB 的 JSON 声明嵌套超过 64 层（第 1 行），文件已损坏；请重新下载或在原程序中重新导出",
            glb => GlbFile.Assemble(new string('[', 100), [])),
    };

    /// <summary>
    /// Only the names go to the test runner. The damage itself is a delegate, which the test looks
    /// up by name.
    /// </summary>
    public static TheoryData<string> DamageNames => [.. Damaged.Keys];

    /// <summary>
    /// The offsets and sizes in the table belong to the unedited triangle file: 940 bytes, its JSON
    /// from byte 20 and its second chunk header at 784. Positions in the messages count from 1
    /// within the JSON, so file offset 170 is byte 151. A change to the base file shifts these
    /// numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageNames))]
    public void ADamagedFileSaysWhatIsWrong(string damage)
    {
        byte[] glb = Damaged[damage].Damage(HandMadeGlb.Build());
        Assert.Equal(Damaged[damage].Words, Assert.ThrowsAny<InvalidDataException>(() => ImportedModel.Build(glb, "model", default)).Message);
    }

    /// <summary>
    /// Overwrites four bytes in a copy. No other field is adjusted, so a changed length or type
    /// contradicts the rest of the file, as the cases need.
    /// </summary>
    private static byte[] Word(byte[] glb, int at, int value)
    {
        byte[] copy = [.. glb];
        BitConverter.GetBytes(value).CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Replaces a byte without changing the length, so the frame stays valid and the fault is found
    /// in the JSON.
    /// </summary>
    private static byte[] Byte(byte[] glb, int at, byte value)
    {
        byte[] copy = [.. glb];
        copy[at] = value;
        return copy;
    }

    // The JSON chunk without the spaces that pad it to whole words.
    private static byte[] Unpadded(byte[] glb)
    {
        int length = BitConverter.ToInt32(glb, 12);
        byte[] json = [.. glb.AsSpan(20, length).TrimEnd((byte)' ')];
        byte[] rest = glb[(20 + length)..];
        // Both lengths are written anew, so the missing padding is the only fault. The JSON
        // shrinks from 764 to 761 bytes and the total from 940 to 937; the 20 stands for the file
        // header and the first chunk header.
        return [.. "glTF"u8, .. BitConverter.GetBytes(2), .. BitConverter.GetBytes(20 + json.Length + rest.Length),
            .. BitConverter.GetBytes(json.Length), .. "JSON"u8, .. json, .. rest];
    }

    /// <summary>
    /// The whole message must match. Extensions that the importer handles are left out of the list,
    /// and a repeated name appears once. A line break becomes a question mark, a name is cut after
    /// 60 characters, and after four names an ellipsis stands for the rest. Null, numbers and
    /// objects count as a missing name, while spaces and a zero-width space count as blank, so that
    /// the user never sees an empty place in the list. An address outside the GLB is reported and
    /// not opened.
    /// </summary>
    [Theory]
    [InlineData("需要不支持的扩展：KHR_draco_mesh_compression", "extensionsRequired", """["KHR_draco_mesh_compression"]""")]
    [InlineData("需要不支持的扩展：EXT_meshopt_compression", "extensionsRequired", """["EXT_meshopt_compression"]""")]
    [InlineData("需要不支持的扩展：KHR_gaussian_splatting", "extensionsRequired", """["KHR_gaussian_splatting"]""")]
    [InlineData("需要不支持的扩展：KHR_texture_basisu，贴图没有可用的 PNG/JPEG 备用图",
        "extensionsUsed", """["KHR_texture_basisu"]""", "textures", """[{"extensions": {"KHR_texture_basisu": {"source": 1}}}]""",
        "images", $$"""[{"bufferView": 2}, {"uri": "{{Ktx2}}"}]""")]
    [InlineData("需要不支持的扩展：EXT_texture_webp，贴图没有可用的 PNG/JPEG 备用图",
        "extensionsRequired", """["EXT_texture_webp"]""", "extensionsUsed", """["EXT_texture_webp"]""",
        "textures", """[{"extensions": {"EXT_texture_webp": {"source": 1}}}]""",
        "images", """[{"bufferView": 2}, {"uri": "data:image/webp;base64,UklGRgAAAABXRUJQ"}]""")]
    [InlineData("需要不支持的扩展：EXT_mesh_gpu_instancing、VENDOR_anything",
        "extensionsRequired", """["KHR_materials_unlit", "EXT_mesh_gpu_instancing", "VENDOR_anything"]""")]
    [InlineData("需要不支持的扩展：A?B、VENDOR_01234567890123456789012345678901234567890123456789012…",
        "extensionsRequired", """["A\nB", "A\nB", "VENDOR_0123456789012345678901234567890123456789012345678901234567890123456789"]""")]
    [InlineData("需要不支持的扩展：A、B、C、D…", "extensionsRequired", """["A", "B", "C", "D", "E"]""")]
    [InlineData("需要不支持的扩展：（空）、FOO_bar", "extensionsRequired", """["", "FOO_bar"]""")]
    [InlineData("需要不支持的扩展：（缺少名称）、（空白）", "extensionsRequired", """[null, " \t", 7, "\u200B"]""")]
    [InlineData("需要不支持的扩展：（缺少名称）", "extensionsRequired", """["KHR_texture_transform", {"name": "X"}]""")]
    [InlineData("数据在 GLB 之外的文件 （空） 中；不读取 GLB 旁边的文件", "images", """[{"uri": ""}]""")]
    [InlineData("数据在 GLB 之外的文件 （空白） 中；不读取 GLB 旁边的文件", "buffers/0/uri", "\" \"")]
    [InlineData("数据在 GLB 之外的文件 model.bin 中；不读取 GLB 旁边的文件", "buffers/0/uri", "\"model.bin\"")]
    [InlineData("数据在 GLB 之外的文件 /etc/hostname 中；不读取 GLB 旁边的文件", "images", """[{"uri": "/etc/hostname"}]""")]
    [InlineData("内嵌数据（data URI）无法解码", "images", """[{"uri": "data:image/png;base64,@@@@"}]""")]
    [InlineData("内嵌数据（data URI）无法解码", "images", """[{"uri": "data:image/png"}]""")]
    public void RefusalsOfTheFileSayWhy(string reason, params string[] edits) =>
        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => Import(edits)).Message);

    // Objects or lists of a few bytes each would keep the parser busy for seconds before anything could be judged, in whichever
    // list they stand: known or not, at the top or inside another. Beyond an allowance, a file of JSON alone may have one for
    // every 48 of its bytes, and a number, text or flag for every 8.
    [Theory]
    [InlineData("samplers", "{}", 1, 0)]
    [InlineData("scenes", "{}", 1, 0)]
    [InlineData("cameras", """{"type": "perspective", "perspective": {"yfov": 1, "znear": 0.1}}""", 2, 0)]
    [InlineData("skins", """{"joints": []}""", 2, 0)]
    [InlineData("VENDOR_list", "{}", 1, 0)]
    [InlineData("scenes/0/nodes", "0", 0, 1)]
    [InlineData("nodes/0/children", "0", 0, 1)]
    [InlineData("skins", """{"joints": [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]}""", 2, 0)]
    [InlineData("animations/0/channels", """{"sampler": 0, "target": {"node": 0}}""", 2, 0)]
    [InlineData("animations/0/samplers", """{"input": 0, "output": 0}""", 1, 0)]
    [InlineData("meshes/0/primitives", """{"attributes": {"POSITION": 0}}""", 2, 0)]
    [InlineData("meshes/0/primitives/0/targets", """{"POSITION": 0}""", 1, 0)]
    [InlineData("nodes/0/extras", "[]", 1, 0)]
    [InlineData("nodes/0/extras", "1", 0, 1)]
    [InlineData("materials/0/extensions", "\"V{0}\": {{}}", 1, 0)]
    public void AFileOfTooManyObjectsOrValuesInAnyListIsRefusedBeforeItIsParsed(
        string list, string entry, int objectsEach, int valuesEach)
    {
        (double each, double allowance, int bytesEach, string refusal) = objectsEach > 0
            ? (objectsEach, 100_000, 48, "文件声明的对象过多：")
            : (valuesEach, 1_000_000, 8, "文件声明的数值过多：");
        // An entry with a placeholder is a named member of an object, not an item of a list, and
        // needs a new name each time so that no name repeats.
        bool isMap = entry.Contains("{0}", StringComparison.Ordinal);
        int length = (isMap ? string.Format(CultureInfo.InvariantCulture, entry, 99_999) : entry).Length + 1;
        // The entries' own bytes raise the limit, so the count is solved from both and set 5%
        // above it. For "{}" with its comma, 3 bytes, that is 105,000 / (1 - 3/48) = 112,000
        // entries, against a limit of 100,000 + 336,000/48 = 107,000.
        int count = (int)(1.05 * allowance / (each - length / (double)bytesEach));
        string entries = string.Join(
            ',', Enumerable.Range(0, count).Select(i => isMap ? string.Format(CultureInfo.InvariantCulture, entry, i) : entry));
        // A path inside an animation needs one to exist, so an empty animation is put in before
        // the list is placed.
        string[] edits = list.StartsWith("animations", StringComparison.Ordinal)
            ? ["animations", """[{"channels": [], "samplers": []}]"""]
            : [];

        Assert.StartsWith(
            refusal,
            Assert.Throws<InvalidDataException>(
                () => ImportedModel.Build(WithList(list, isMap ? $"{{{entries}}}" : $"[{entries}]", edits), "model", default)).Message);
    }

    [Fact]
    public void AFileJustWithinTheEntryCapImports()
    {
        // 99,000 empty samplers leave room below the allowance of 100,000 for the triangle's own
        // objects. Together with the refusals above, this holds the limit from both sides.
        string samplers = $"[{string.Join(',', Enumerable.Repeat("{}", 99_000))}]";

        Assert.Single(ImportedModel.Build(WithList("samplers", samplers), "model", default).Parts);
    }

    // A file may require what import only warns about losing; that is no reason to refuse it.
    [Theory]
    [InlineData("KHR_materials_emissive_strength", "{}", "HDR发光强度扩展尚未保留，仅保留基础发光图及RGB因子")]
    [InlineData("KHR_materials_pbrSpecularGlossiness", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_transmission", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_clearcoat", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_sheen", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_specular", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_ior", """{"ior": 1.5}""", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_volume", """{"thicknessFactor": 1}""", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_dispersion", """{"dispersion": 0.1}""", "其它材质扩展着色能力尚未完整保留")]
    public void ARequiredExtensionWhoseLossIsNamedImportsWithItsWarning(string extension, string content, string warning)
    {
        // The extension is listed as both used and required and is present on the material, so the
        // importer has to let the requirement pass and still report the loss, once.
        ImportedModel model = Import(
            "extensionsUsed", $"""["{extension}"]""", "extensionsRequired", $"""["{extension}"]""",
            "materials/0/extensions", $$"""{"{{extension}}": {{content}}}""");

        Assert.Equal([warning], model.Warnings);
        Assert.True(model.Parts.Single().HasPaint);
    }

    // Lights and the like hold nothing of the geometry or its colour; the parser itself knows only some of them.
    [Theory]
    [InlineData("KHR_lights_punctual", "灯光（KHR_lights_punctual）尚未保留，已忽略",
        "extensions", """{"KHR_lights_punctual": {"lights": [{"type": "point"}, {"type": "directional"}]}}""",
        "nodes", """[{"mesh": 0, "extensions": {"KHR_lights_punctual": {"light": 0}}}, {"extensions": {"KHR_lights_punctual": {"light": 1}}}]""",
        "scenes/0/nodes", "[0, 1]")]
    [InlineData("KHR_materials_variants", "材质变体（KHR_materials_variants）尚未保留，仅保留默认材质",
        "extensions", """{"KHR_materials_variants": {"variants": [{"name": "night"}]}}""",
        "meshes/0/primitives/0/extensions", """{"KHR_materials_variants": {"mappings": [{"material": 0, "variants": [0]}]}}""")]
    [InlineData("MSFT_lod", "细节层级（MSFT_lod）尚未保留，仅导入最精细的一级",
        "nodes", """[{"mesh": 0, "extensions": {"MSFT_lod": {"ids": [1]}}}, {"mesh": 0, "scale": [2, 2, 2]}]""")]
    public void ARequiredExtensionBesideTheMeshesLeavesTheGeometryAndNamesItsLossOnce(
        string extension, string warning, params string[] edits)
    {
        // KHR_texture_transform is required as well but not used by a texture, and must add no
        // warning of its own.
        ImportedModel model = Import(
            [
                "extensionsUsed", $"""["{extension}", "KHR_texture_transform"]""",
                "extensionsRequired", $"""["KHR_texture_transform", "{extension}"]""", .. edits,
            ]);

        Assert.Equal([warning], model.Warnings);
        SceneObject part = model.Parts.Single();
        // One triangle in one part: the node that holds only a light makes no part, and the
        // coarser level, which stands outside the scene's list of nodes, is not imported.
        Assert.Equal((3, 1, true), (part.Poly!.VertexCount, part.Poly.FaceCount, part.HasPaint));
    }

    // The parser knows some of these formats and refuses a data URI of the others, though the texture has a plain image.
    // Where that image is itself in such a format, nothing of the texture can be read, and the refusal says so.
    [Theory]
    [InlineData("KHR_texture_basisu", Ktx2, true, 0, null)]
    [InlineData("EXT_texture_avif", "data:image/avif;base64,AAAAHGZ0eXBhdmlm", false, 0, null)]
    [InlineData("EXT_texture_avif", "data:image/avif;base64,AAAAHGZ0eXBhdmlm", true, 0, null)]
    [InlineData("MSFT_texture_dds", "data:image/vnd-ms.dds;base64,RERTIHwAAAA=", false, 0, null)]
    [InlineData("VENDOR_texture_any", "data:;base64,AAAA", false, 0, null)]
    [InlineData("EXT_texture_avif", "data:image/avif;base64,AAAAHGZ0eXBhdmlm", false, 1, "image/avif")]
    [InlineData("EXT_texture_avif", "data:image/avif;base64,AAAAHGZ0eXBhdmlm", true, 1, "image/avif")]
    [InlineData(null, "data:image/gif;base64,R0lGODlhAQABAAAAACw=", false, 1, "image/gif")]
    [InlineData(null, "data:;base64,AAAA", false, 1, "（空）")]
    public void ATextureInAFormatNotDecodedHereIsReadFromItsPlainImage(
        string? extension, string uri, bool required, int plainImage, string? refusedType)
    {
        // The extension points at image 1, the one in the other format. The plain source is image
        // 0, a readable PNG, or image 1 again, which leaves nothing to fall back on. Without an
        // extension, image 1 is simply the texture's own image.
        string extensions = extension is null ? "" : $$$$""", "extensions": {"{{{{extension}}}}": {"source": 1}}""";
        string[] edits =
        [
            "extensionsRequired", required ? $"""["{extension}"]""" : "[]", "extensionsUsed", extension is null ? "[]" : $"""["{extension}"]""",
            "textures", $$"""[{"source": {{plainImage}}, "sampler": 0{{extensions}}}]""",
            "images", $$"""[{"bufferView": 2, "mimeType": "image/png"}, {"uri": "{{uri}}"}]""",
        ];

        // A null type means that the plain image must be found and its two pixels read. Otherwise
        // the message must name the declared media type, or say that it is empty.
        if (refusedType is null)
            Assert.Equal([HandMadeGlb.Bottom, HandMadeGlb.Top], Pixels(Import(edits).Parts.Single().Paint!.Texture));
        else
            Assert.Equal(
                $"需要不支持的贴图格式：{refusedType}，贴图没有可用的 PNG/JPEG 备用图",
                Assert.Throws<InvalidDataException>(() => Import(edits)).Message);
    }

    // Optimisers store positions as 16-bit integers under a node scale of extent / 16383.
    [Theory]
    [InlineData(1e-3f)]
    [InlineData(1f)]
    [InlineData(1e4f)]
    public void AQuantizedModelImportsAtEverySize(float extent)
    {
        // At an extent of 0.001 the node's scale is about 6.1e-8 and its determinant about
        // 2.3e-22. The model is still sound, so a fixed lower bound on the determinant would
        // wrongly refuse it as not invertible.
        EditablePoly poly = ImportedModel.Build(QuantizedBox(extent), "box", default).Parts.Single().Poly!;

        Assert.Equal((8, 12), (poly.VertexCount, poly.FaceCount));
        // Dividing by the extent makes one tolerance fit all sizes: 13107 / 16383 is 0.8 to three
        // decimals.
        Assert.All(poly.Positions.ToArray(), p => Assert.Equal(0.8f, MathF.Abs(p.Y) / extent, 3));
        Vector3[] corners = [.. poly.GetLoop(0).ToArray().Select(poly.GetPosition)];
        Vector3 centre = (corners[0] + corners[1] + corners[2]) / 3;
        // The box is centred on the origin, so a normal that agrees with the direction of the
        // triangle's centre points outside.
        Assert.True(Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), centre) > 0);
    }

    [Fact]
    public void WhatTheReaderTakesInMayBeRequiredAndDataUrisAreRead()
    {
        byte[] png = ImageCodec.EncodePng(new PixelImage(1, 1, HandMadeGlb.Top));
        ImportedModel model = Import(
            "extensionsRequired", """["KHR_materials_unlit", "KHR_texture_transform"]""",
            "images", $$"""[{"uri": "data:image/png;base64,{{Convert.ToBase64String(png)}}"}]""");

        // The new image has one pixel, so a single distinct colour shows that it was read in place
        // of the triangle's own two-colour image.
        Assert.Equal(HandMadeGlb.Top, Assert.Single(Pixels(model.Parts.Single().Paint!.Texture).Distinct()));
        // The content is a PNG in all three cases, and import must go by that and not by a wrong
        // or oddly written media type.
        foreach (string mistyped in new[] { "image/jpg", "IMAGE/PNG", "application/octet-stream" })
        {
            model = Import("images", $$"""[{"uri": "data:{{mistyped}};base64,{{Convert.ToBase64String(png)}}"}]""");
            Assert.Equal(HandMadeGlb.Top, Assert.Single(Pixels(model.Parts.Single().Paint!.Texture).Distinct()));
        }
    }

    [Fact]
    public void PartsOfAModelAreNamedAfterTheFileTheirNodeAndTheirNumber()
    {
        ImportedModel model = ImportedModel.Build(
            HandMadeGlb.Build(
                "nodes", """[{"name": "Body", "mesh": 0}, {"name": "Empty"}, {"mesh": 0, "scale": [2, 2, 2]}]""",
                "scenes/0/nodes", "[0, 1, 2]"),
            "chair", default);

        // A node without a name is called after its index in the file, here 2. The number after
        // the sign counts parts from 1, and the empty node between them takes none.
        Assert.Equal(["chair/Body#1", "chair/Node-2#2"], model.Parts.Select(part => part.Name));
        Assert.Equal((2, 2), (model.Triangles, model.Ngons));
    }

    [Fact]
    public void AModelOfManySmallPartsFitsTheUndoBudget()
    {
        const int parts = 2000;
        ImportedModel model = Import(
            "nodes", $"[{string.Join(',', Enumerable.Repeat("""{"mesh": 0}""", parts))}]",
            "scenes/0/nodes", $"[{string.Join(',', Enumerable.Range(0, parts))}]");

        // The lower bound of one byte a part keeps an estimate of nothing from passing, and the
        // upper bound is the undo history's own limit, so the import can still be undone as one
        // command.
        Assert.InRange(
            new SceneImportBatchCommand(model.Parts).EstimatedRetainedBytes, parts, new SceneRoot().GlobalUndo.MaxEstimatedBytes);
    }

    /// <summary>
    /// The index counts floats from the start of the binary data. The three positions fill floats 0
    /// to 8, so 0 spoils a coordinate and 9 the first number after them.
    /// </summary>
    [Theory]
    [InlineData(0, "源坐标无效")]
    [InlineData(9, "源法线或UV包含非有限数")]
    public void RefusesANumberThatIsNotFinite(int index, string text)
    {
        byte[] glb = HandMadeGlb.Build();
        // The chunk's data starts right after its four-byte type tag.
        int data = glb.AsSpan().IndexOf("BIN\0"u8) + 4;
        BitConverter.TryWriteBytes(glb.AsSpan(data + index * sizeof(float)), float.NaN);

        Assert.Equal(text, Assert.ThrowsAny<Exception>(() => ImportedModel.Build(glb, "model", default)).Message);
    }

    [Fact]
    public void ADamagedFileImportsOrIsRefusedInWordsForTheUser()
    {
        using var quietLog = new TestHost();
        byte[] whole = HandMadeGlb.Build();
        // The fixed seed repeats the same damage on each run, so a failing round can be found
        // again.
        var random = new Random(9);
        for (int round = 0; round < 4000; round++)
        {
            // The first rounds cut the file at each length from 0 up to one byte short. Later
            // rounds keep the length and overwrite one to three bytes, as the loop runs to round %
            // 3 inclusive. Even rounds write any byte; odd rounds write a digit, which more often
            // leaves the JSON readable and so carries the damage past the parser.
            byte[] glb = round < whole.Length ? whole[..round] : [.. whole];
            for (int hit = 0; round >= whole.Length && hit <= round % 3; hit++)
                glb[random.Next(glb.Length)] = (byte)(round % 2 == 0 ? random.Next(256) : '0' + random.Next(10));

            // A refusal must contain a Chinese character, which an exception text straight from a
            // library would lack. An import without a refusal is accepted only for a file of full
            // length, so a shortened file must not pass as whole.
            if (Record.Exception(() => ImportedModel.Build(glb, "model", default)) is { } refusal)
                Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", refusal.Message);
            else
                Assert.Equal(whole.Length, glb.Length);
        }
    }

    private const string Ktx2 = "data:image/ktx2;base64,q0tUWCAyMLsNChoKAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=";

    /// <summary>A cube of side 1.6 × extent centred on the origin, its corners stored as 16-bit integers.</summary>
    private static byte[] QuantizedBox(float extent)
    {
        const short q = 13107;
        // Bits 1, 2 and 4 of the corner number choose the signs of x, y and z, so corner 5 is (q,
        // -q, q). The fourth value pads a corner to 8 bytes, the stride that the JSON declares.
        short[] corners = [.. Enumerable.Range(0, 8).SelectMany(i => new short[] { Sign(i, 1), Sign(i, 2), Sign(i, 4), 0 })];
        // Twelve triangles, wound so that their normals point outside: 0, 2, 1 looks along
        // negative z. As single bytes they fill 36 bytes after the 64 of the corners, the 100 that
        // the buffer declares.
        byte[] faces = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        float scale = extent / 16383;
        return GlbFile.Assemble($$"""
            {
              "asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
              "extensionsUsed": ["KHR_mesh_quantization"], "extensionsRequired": ["KHR_mesh_quantization"],
              "nodes": [{"name": "Node-0", "mesh": 0, "scale": [{{scale:R}}, {{scale:R}}, {{scale:R}}]}],
              "meshes": [{"primitives": [{"attributes": {"POSITION": 0}, "indices": 1}]}],
              "accessors": [
                {"bufferView": 0, "componentType": 5122, "count": 8, "type": "VEC3", "min": [-{{q}}, -{{q}}, -{{q}}], "max": [{{q}}, {{q}}, {{q}}]},
                {"bufferView": 1, "componentType": 5121, "count": 36, "type": "SCALAR"}],
              "bufferViews": [{"buffer": 0, "byteLength": 64, "byteStride": 8}, {"buffer": 0, "byteOffset": 64, "byteLength": 36}],
              "buffers": [{"byteLength": 100}]
            }
            """, [.. MemoryMarshal.AsBytes(corners.AsSpan()), .. faces]);

        static short Sign(int corner, int bit) => (corner & bit) == 0 ? (short)-q : q;
    }

    /// <summary>
    /// Compares textures by what they show, as two PNGs of the same picture may differ in their
    /// bytes. The texture must be there and be decodable; there is no result for a missing one.
    /// </summary>
    internal static Color32[] Pixels(ArchiveTexture? texture) => ImageCodec.Decode(texture!.Bytes)!.Pixels;

    /// <summary>Edits for parts of the hand-made triangle, each with a material of its own that tints the one texture.</summary>
    /// <summary>A part for each material that <paramref name="material"/> writes, each of its own mesh and node.</summary>
    private static string[] Parts(int count, Func<int, string> material)
    {
        // Writes a JSON array from one item per index. Node, mesh and material share the index, so
        // part i shows material i, while the geometry and the image are stored once.
        string List(Func<int, string> item) => $"[{string.Join(',', Enumerable.Range(0, count).Select(item))}]";
        return
        [
            "nodes", List(i => $$"""{"mesh": {{i}}}"""), "scenes/0/nodes", List(i => $"{i}"),
            "meshes", List(i => $$"""{"primitives": [{"attributes": {"POSITION": 0, "TEXCOORD_0": 1}, "material": {{i}}}]}"""),
            "materials", List(material),
        ];
    }

    private static string TintedBy(string factor) =>
        $$$"""{"pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "baseColorFactor": {{{factor}}}}}""";

    /// <summary>The hand-made file with a long list spliced in as text, which a JSON tree of it would take seconds to make.</summary>
    private static byte[] WithList(string path, string list, params string[] edits)
    {
        // The quotes belong to the constant: the edit must be valid JSON, and the replacement has
        // to remove them along with the text, or the list would end up inside a string.
        const string Placeholder = "\"list placeholder\"";
        // The caller's edits come first, so that they can create the object into which the path
        // leads.
        byte[] glb = HandMadeGlb.Build([.. edits, path, Placeholder]);
        int jsonLength = BitConverter.ToInt32(glb, 12);
        string json = Encoding.UTF8.GetString(glb, 20, jsonLength).Replace(Placeholder, list, StringComparison.Ordinal);
        // Skips the JSON and the 8-byte header of the binary chunk, leaving only its data.
        // Assemble then writes new headers, as the JSON has grown.
        return GlbFile.Assemble(json, glb[(20 + jsonLength + 8)..]);
    }

    private static ImportedModel Import(params string[] edits) => ImportedModel.Build(HandMadeGlb.Build(edits), "model", default);
}
