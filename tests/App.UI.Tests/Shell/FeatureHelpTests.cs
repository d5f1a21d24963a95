/*
 * Fills the studio with probe elements and checks how the feature help lists, searches and scopes
 * them. Titles reads the headings shown at the moment, each made of a scope and a feature name.
 */
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class FeatureHelpTests
{
    [Fact]
    public void TooltipsAndCaptionsAreListedByScopeAndFoundByTyping()
    {
        using var rig = new StudioRig();
        var section = rig.Root.Add(new Element("settings-probe"));
        section.Add(new Label("探针", "settings-section-title"), new Label("zebra 说明", "korvane-help-description"));
        // The button has a caption for its title. This unnamed element and the one added next have
        // none and share a tooltip, and together they give a single "工程说明" entry.
        rig.Root.Add(new Button("提交") { Name = "gen-probe", Tooltip = "Zebra 任务" }, new Element { Tooltip = "zebra" });
        rig.Root.Add(new Element { Tooltip = "zebra" });

        rig.Click("btn-help");
        Assert.Contains("工程 · 保存", Titles(rig));
        // The leading space and the capitals must not matter to the search.
        rig.Test.Type(" ZEBRA");
        Assert.Equal(["AI · 提交", "工程 · 工程说明", "设置 · 探针"], Titles(rig));
        // Typing goes on in the same box, so the query is now " ZEBRA?" and matches nothing.
        rig.Test.Type("?");
        Assert.Equal("没有匹配的功能说明", Assert.Single(rig.Root.FindByClass("korvane-help-contents")!.FindAll<Label>()).Text);

        // Opening the help at a scope also drops the old query, which would have left the list
        // empty.
        rig.Find<UIRoot>().ShowFeatureHelp("AI");
        Assert.Contains("AI · 提交", Titles(rig));
        Assert.All(Titles(rig), title => Assert.StartsWith("AI · ", title));
    }

    [Theory]
    [InlineData("提交新任务（消耗积分）", "提交任务")]
    [InlineData("重拓扑 (beta)", "重拓扑")]
    public void FeatureNamesAreShort(string caption, string name) => Assert.Equal(name, UIRoot.FeatureName(caption));

    private static string[] Titles(StudioRig rig) =>
        [.. rig.Root.FindAll<Label>("korvane-help-title").Select(label => label.Text)];
}
