/*
 * Strips a caption's annotations and looks the result up in a table of short names, returning the
 * stripped caption where there is no match.
 */
namespace Velk.App.UI;

/// <summary>Short names for captions that are too long for their control.</summary>
internal static class FeatureNames
{
    /// <summary>
    /// Keys must equal the stripped caption exactly; when a caption is reworded, its key has to
    /// follow or the long form shows.
    /// </summary>
    private static readonly Dictionary<string, string> ShortNames = new()
    {
        ["显示3D对照"] = "3D对照",
        ["显示三角线框"] = "三角线框",
        ["转换时打包现有UV"] = "UV打包",
        ["刷新已有任务"] = "刷新任务",
        ["自动拆UV：打开Tripo Studio"] = "Tripo Studio",
        ["清除风格参考图片"] = "清除参考图",
        ["将当前候选视图设为建模参考图"] = "设为参考图",
        ["提交新任务"] = "提交任务",
        ["选择该方向图片"] = "方向图片",
        ["预览候选四视图 / 拆分遮罩"] = "候选预览",
        ["选择风格参考图片"] = "风格参考图",
        ["应用底图并保留独立手绘层"] = "应用底图",
        ["转换四边面"] = "四边面",
        ["导入新模型版本 / 保存只读动画资产"] = "导入候选",
    };

    public static string Shorten(string? caption)
    {
        string plain = StudioDropdownMenu.StripAnnotations(caption);
        return ShortNames.GetValueOrDefault(plain, plain);
    }
}
