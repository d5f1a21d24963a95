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

        Assert.Equal(new Color32(146, 100, 50, 255), Pixels(paint.Texture)[1]);
        Assert.Equal(new Color32(50, 0, 50, 255), Pixels(paint.PbrTexture)[1]);
        Assert.Equal([new Color32(128, 128, 128, 255), new Color32(228, 228, 228, 255)], Pixels(paint.OcclusionTexture));
        Assert.Equal((2, ArchiveSurface.AlphaMask), (paint.NormalScale, paint.Surface!.AlphaMode));
        Assert.Equal([1, 0.5f, 0], paint.Emission!.Factor);
    }

    [Theory]
    [InlineData("samplers/0/wrapS", "33071", "基础色使用了非 Repeat 采样，该部件仅保留几何", false)]
    [InlineData($"{Pbr}/baseColorTexture/extensions", """{"KHR_texture_transform": {"rotation": 1}}""",
        "基础色使用了旋转贴图变换，该部件仅保留几何", false)]
    [InlineData("materials/0/normalTexture", """{"index": 0, "texCoord": 1}""", "材质数据贴图使用非UV0，该材质未保留原始法线", true)]
    [InlineData("materials/0/extensions", """{"KHR_materials_clearcoat": {}}""", "其它材质扩展着色能力尚未完整保留", true)]
    [InlineData("extensionsUsed", """["KHR_materials_emissive_strength"]""", "HDR发光强度扩展尚未保留，仅保留基础发光图及RGB因子", true)]
    [InlineData("meshes/0/primitives/0/attributes/COLOR_0", "0", "顶点颜色（COLOR_0）尚未保留，已忽略", true)]
    public void WhatCannotBeKeptIsNamed(string path, string json, string warning, bool painted)
    {
        ImportedModel model = Import(path, json);

        Assert.Equal([warning], model.Warnings);
        Assert.Equal(painted, model.Parts.Single().HasPaint);
    }

    [Theory]
    [InlineData("多材质网格", "meshes/0/primitives", """[{"attributes": {"POSITION": 0}}, {"attributes": {"POSITION": 0}}]""")]
    [InlineData("源模型含非三角图元", "meshes/0/primitives/0/mode", "1")]
    [InlineData("源模型包含蒙皮网格", "nodes/0/skin", "0", "skins", """[{"joints": [0]}]""")]
    [InlineData("部件变换不可逆：sail", "nodes/0/scale", "[1, 0, 1]")]
    [InlineData("金属度/粗糙度因子非法", $"{Pbr}/metallicFactor", "1.5")]
    [InlineData("源材质包含UV变换", $"{Pbr}/baseColorTexture/extensions", """{"KHR_texture_transform": {"scale": [2, 2]}}""")]
    [InlineData("没有可导入的静态三角网格", "nodes", "[{}]")]
    [InlineData("GLB 解析失败", "nodes/0/children", "[0]")]
    [InlineData("GLB 解析失败", "accessors/0/count", "2000000000")]
    [InlineData("GLB 解析失败", "accessors/0/count", "300")]
    [InlineData("GLB 解析失败", "nodes/0/translation", "[1e999, 0, 0]")]
    [InlineData("GLB 解析失败", "extensionsUsed", "[1]")]
    [InlineData("GLB 解析失败", "images", """[{"uri": "/etc/hostname"}]""")]
    public void RefusesWithItsText(string text, params string[] edits) =>
        Assert.StartsWith(text, Assert.ThrowsAny<Exception>(() => Import(edits)).Message);

    [Theory]
    [InlineData("需要不支持的扩展：KHR_draco_mesh_compression", "extensionsRequired", """["KHR_draco_mesh_compression"]""")]
    [InlineData("需要不支持的扩展：EXT_meshopt_compression", "extensionsRequired", """["EXT_meshopt_compression"]""")]
    [InlineData("需要不支持的扩展：EXT_mesh_gpu_instancing、VENDOR_anything",
        "extensionsRequired", """["KHR_materials_unlit", "EXT_mesh_gpu_instancing", "VENDOR_anything"]""")]
    [InlineData("需要不支持的扩展：A?B、VENDOR_01234567890123456789012345678901234567890123456789012…",
        "extensionsRequired", """["A\nB", "A\nB", "VENDOR_0123456789012345678901234567890123456789012345678901234567890123456789"]""")]
    [InlineData("需要不支持的扩展：A、B、C、D…", "extensionsRequired", """["A", "B", "C", "D", "E"]""")]
    [InlineData("数据在 GLB 之外的文件 model.bin 中；不读取 GLB 旁边的文件", "buffers/0/uri", "\"model.bin\"")]
    [InlineData("数据在 GLB 之外的文件 /etc/hostname 中；不读取 GLB 旁边的文件", "images", """[{"uri": "/etc/hostname"}]""")]
    [InlineData("内嵌数据（data URI）无法解码", "images", """[{"uri": "data:image/png;base64,@@@@"}]""")]
    [InlineData("内嵌数据（data URI）无法解码", "images", """[{"uri": "data:image/png"}]""")]
    public void RefusalsOfTheFileSayWhy(string reason, params string[] edits) =>
        Assert.Equal($"GLB 解析失败（{reason}）", Assert.Throws<InvalidDataException>(() => Import(edits)).Message);

    // A file may require what import only warns about losing; that is no reason to refuse it.
    [Theory]
    [InlineData("KHR_materials_emissive_strength", "{}", "HDR发光强度扩展尚未保留，仅保留基础发光图及RGB因子")]
    [InlineData("KHR_materials_pbrSpecularGlossiness", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_transmission", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_clearcoat", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_sheen", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_specular", "{}", "其它材质扩展着色能力尚未完整保留")]
    [InlineData("KHR_materials_ior", """{"ior": 1.4}""", "其它材质扩展着色能力尚未完整保留")]
    public void ARequiredExtensionWhoseLossIsNamedImportsWithItsWarning(string extension, string content, string warning)
    {
        ImportedModel model = Import(
            "extensionsUsed", $"""["{extension}"]""", "extensionsRequired", $"""["{extension}"]""",
            "materials/0/extensions", $$"""{"{{extension}}": {{content}}}""");

        Assert.Equal([warning], model.Warnings);
        Assert.True(model.Parts.Single().HasPaint);
    }

    [Fact]
    public void WhatTheReaderTakesInMayBeRequiredAndDataUrisAreRead()
    {
        byte[] png = ImageCodec.EncodePng(new PixelImage(1, 1, HandMadeGlb.Top));
        ImportedModel model = Import(
            "extensionsRequired", """["KHR_materials_unlit", "KHR_texture_transform"]""",
            "images", $$"""[{"uri": "data:image/png;base64,{{Convert.ToBase64String(png)}}"}]""");

        Assert.Equal(HandMadeGlb.Top, Assert.Single(Pixels(model.Parts.Single().Paint!.Texture).Distinct()));
    }

    [Fact]
    public void PartsOfAModelAreNamedAfterTheFileTheirNodeAndTheirNumber()
    {
        ImportedModel model = ImportedModel.Build(
            HandMadeGlb.Build(
                "nodes", """[{"name": "Body", "mesh": 0}, {"name": "Empty"}, {"mesh": 0, "scale": [2, 2, 2]}]""",
                "scenes/0/nodes", "[0, 1, 2]"),
            "chair", default);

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

        Assert.InRange(
            new SceneImportBatchCommand(model.Parts).EstimatedRetainedBytes, parts, new SceneRoot().GlobalUndo.MaxEstimatedBytes);
    }

    [Theory]
    [InlineData(0, "源坐标无效")]
    [InlineData(9, "源法线或UV包含非有限数")]
    public void RefusesANumberThatIsNotFinite(int index, string text)
    {
        byte[] glb = HandMadeGlb.Build();
        int data = glb.AsSpan().IndexOf("BIN\0"u8) + 4;
        BitConverter.TryWriteBytes(glb.AsSpan(data + index * sizeof(float)), float.NaN);

        Assert.Equal(text, Assert.ThrowsAny<Exception>(() => ImportedModel.Build(glb, "model", default)).Message);
    }

    [Fact]
    public void ADamagedFileImportsOrIsRefusedInWordsForTheUser()
    {
        using var quietLog = new TestHost();
        byte[] whole = HandMadeGlb.Build();
        var random = new Random(9);
        for (int round = 0; round < 4000; round++)
        {
            byte[] glb = round < whole.Length ? whole[..round] : [.. whole];
            for (int hit = 0; round >= whole.Length && hit <= round % 3; hit++)
                glb[random.Next(glb.Length)] = (byte)(round % 2 == 0 ? random.Next(256) : '0' + random.Next(10));

            if (Record.Exception(() => ImportedModel.Build(glb, "model", default)) is { } refusal)
                Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", refusal.Message);
            else
                Assert.Equal(whole.Length, glb.Length);
        }
    }

    internal static Color32[] Pixels(ArchiveTexture? texture) => ImageCodec.Decode(texture!.Bytes)!.Pixels;

    private static ImportedModel Import(params string[] edits) => ImportedModel.Build(HandMadeGlb.Build(edits), "model", default);
}
