using Velk.App.Render;
using Velk.App.Scene;

namespace Velk.App.UI;

/// <summary>One image that the export dialog can write for an object.</summary>
/// <param name="FileWord">What the file's name begins with.</param>
/// <param name="Label">Its entry in the dropdown.</param>
/// <param name="Note">How other programs should read it.</param>
/// <param name="Missing">Shown when the object has no such image.</param>
/// <param name="Read">Makes the PNG, or gives null.</param>
internal sealed record PngChannel(
    string FileWord, string Label, string Note, string Missing, Func<PngChannel.Source, byte[]?> Read)
{
    private const string NoPbr = "当前对象没有 PBR 通道，请先在写实风格绘画。";

    public static readonly PngChannel[] All =
    [
        new("color", "颜色", "PNG：当前对象合成颜色，RGB按颜色读取。", "当前对象没有可导出的颜色贴图，请先绘画。", source => source.Color()),
        new("pbr_data", "PBR 原始数据", "PNG：线性数据；R=金属度，G=高度，B=粗糙度，A=保留。", NoPbr, source => source.Pbr()),
        new("metallic_roughness", "金属度 / 粗糙度", "PNG：线性 glTF 金属粗糙度图；G=粗糙度，B=金属度。", NoPbr,
            source => source.Pbr() is { } pbr ? ExportService.ConvertPaintPbrPng(pbr, normal: false) : null),
        new("normal", "法线（原图＋高度）", "PNG：线性glTF法线；合成原始法线强度与高度，不改变几何。", NoPbr, CombinedNormal),
        new("normal_original", "原始法线（未烘焙强度）", "PNG：线性glTF原始RGB法线；未烘焙材质法线强度，强度保留在工程/GLB。",
            "当前对象没有原始法线，请导入包含法线的模型。", source => source.Stored?.NormalTexture?.Bytes),
        new("occlusion", "AO（环境遮蔽）", "PNG：线性AO灰度图，R通道有效；源强度已烘焙，白色表示无遮蔽。",
            "当前对象没有AO贴图，请导入包含环境遮蔽的模型。", source => source.Stored?.OcclusionTexture?.Bytes),
        new("emission", "发光原图（未烘焙因子）", "PNG：sRGB发光原图；未烘焙线性颜色因子，因子保留在工程/GLB。",
            "当前对象没有发光原图；纯色发光因子请通过工程/GLB交付。", source => source.Stored?.Emission?.Texture?.Bytes),
    ];

    private static byte[]? CombinedNormal(Source source)
    {
        (byte[]? pbr, byte[]? normal) = (source.Pbr(), source.Stored?.NormalTexture?.Bytes);
        return pbr is null && normal is null
            ? null
            : ExportService.ConvertPaintNormalPng(pbr, normal, source.Stored?.NormalScale ?? 1);
    }

    /// <summary>An object's stored paint, and the session if it is being painted right now.</summary>
    internal sealed record Source(ScenePaint? Stored, PaintModeEntry? Live)
    {
        public byte[]? Color()
        {
            if (Live is null)
                return Stored?.Bytes;
            return Live.TryExportComposite(out byte[]? png) ? png : throw new IOException("活动画布编码失败，请重试。");
        }

        public byte[]? Pbr()
        {
            if (Live is null)
                return Stored?.PbrTexture?.Bytes;
            return Live.TryExportTextures(true, out _, out byte[]? pbr) ? pbr : throw new IOException("活动PBR画布编码失败，请重试。");
        }
    }
}
