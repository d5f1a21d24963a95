/*
 * Gathers help entries by joining a fixed list with those derived from an element tree. For each
 * element, Of takes a description from a help caption or tooltip, then walks up the ancestors to
 * settle the scope and the title; elements without a description give no entry.
 */
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// One explanation in the feature help. Most are gathered from the tooltips and help captions of the live tree.
/// </summary>
internal sealed record HelpEntry(string Scope, string Title, string Description)
{
    private const string CaptionClass = "korvane-help-description";

    private static readonly string[] SectionTitleClasses =
        ["korvane-page-card-title", "paint-section-title", "settings-section-title"];

    /// <summary>
    /// The first matching prefix decides, so renaming an element can move its help to another
    /// scope.
    /// </summary>
    private static readonly (string NamePrefix, string Scope)[] Scopes =
    [
        ("gen-", "AI"), ("ai-", "AI"), ("settings-", "设置"), ("paint-", "绘画"), ("uv-", "UV"),
        ("obj-", "建模"), ("ref-", "建模"), ("object-panel", "建模"), ("subdiv-panel", "建模"),
    ];

    private static readonly HelpEntry[] Fixed =
    [
        new("建模", "工作区", "顶部建模、UV、绘画互相切换。建模用于编辑几何和对象变换；加选、减选在第二栏。相机导航用于调整观察视角。"),
        new("工程", "模式切换保存", "切换工作区前确认应用与保存当前修改。确认后提交当前参数与笔触、保存整个工程，再切换模式；"
            + "取消或保存失败会留在当前模式。未命名工程自动保存到本地工程目录，重新进入模式保留已经应用的内容。"),
        new("建模", "径向菜单", "长按画布打开编辑菜单，滑向功能后松手执行；回到中心松手取消。场景为空时可通过菜单添加图元或导入模型。"),
        new("UV", "工作区", "UV 用于展开、编辑布局与标记切缝。加选、减选在第二栏；再次点击恢复新选。"),
        new("绘画", "工作区", "绘画只修改贴图，禁止移动、缩放、旋转或编辑模型。需要编辑几何时切换到建模。"),
        new("绘画", "UV画布", "打开后左侧为3D场景，右侧为UV贴图；两侧共用画笔、手绘层与撤销。UV线框只供参考，不能选择或编辑。"
            + "滚轮缩放，中键平移，适配恢复完整贴图。智绘生成底图，手绘叠加笔触，底图保持只读。"),
    ];

    /// <summary>
    /// Records compare by value, so Distinct drops an entry only when scope, title and description
    /// all agree.
    /// </summary>
    public static HelpEntry[] Collect(Element root, Element skipped) =>
        [.. Fixed.Concat(root.FindAll().Where(element => !skipped.Contains(element)).Select(Of).OfType<HelpEntry>()).Distinct()];

    public bool Mentions(string query) => (Title + Description + Scope).Contains(query, StringComparison.OrdinalIgnoreCase);

    private static HelpEntry? Of(Element element)
    {
        string description = element is Label label && label.HasClass(CaptionClass) ? label.Text : element.Tooltip;
        if (string.IsNullOrWhiteSpace(description))
            return null;
        // The nearest match wins, starting with the element itself: an unprefixed button inside
        // settings-panel gets 设置.
        string scope = Lineage(element).Select(ScopeOf).FirstOrDefault(scope => scope is not null) ?? "工程";
        // Tries the element's own caption, then headings from the nearest ancestor outwards, and
        // last the scope itself, as in 绘画说明. Skip(1) leaves out the element, which has already
        // been asked for its caption.
        string title = Lineage(element).Skip(1).Select(HeadingOf).Prepend(CaptionOf(element))
            .FirstOrDefault(text => !string.IsNullOrWhiteSpace(text)) ?? scope + "说明";
        return new HelpEntry(scope, title, description);
    }

    private static IEnumerable<Element> Lineage(Element element)
    {
        for (var above = element; above is not null; above = above.Parent)
            yield return above;
    }

    /// <summary>
    /// With no matching rule, Array.Find returns a default tuple whose Scope is null, which tells
    /// the caller to look further up.
    /// </summary>
    private static string? ScopeOf(Element element) =>
        Array.Find(Scopes, rule => element.Name.StartsWith(rule.NamePrefix, StringComparison.Ordinal)).Scope;

    private static string? CaptionOf(Element element) => element switch
    {
        Button button => button.FindByClass<Label>(KorvaneStudioIcon.CaptionClass)?.Text ?? button.Text,
        Field field => field.Label,
        _ => null,
    };

    /// <summary>
    /// A foldout with text names itself; another section is named by its first direct child label
    /// that carries a section title class.
    /// </summary>
    private static string? HeadingOf(Element section) => section is Foldout { Text.Length: > 0 } foldout
        ? foldout.Text
        : section.Children.OfType<Label>()
            .FirstOrDefault(label => !label.HasClass(CaptionClass) && SectionTitleClasses.Any(label.HasClass))?.Text;
}
