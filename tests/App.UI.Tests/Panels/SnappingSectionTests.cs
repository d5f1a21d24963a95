/*
 * Tests the snapping section of the object panel: its controls are only a draft until Apply, which
 * checks them, hands them to the viewport and stores them as preferences. The tests follow applied
 * values into a second start, check that a refused apply leaves no trace, and start the studio on
 * stored values that are out of range.
 */
using Velk.App.Interaction;
using Velk.Platform.Storage;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class SnappingSectionTests
{
    private const string Pref = ObjectPanelController.SnapPref;

    private static readonly string[] SwitchedOn =
        ["snap-move", "snap-angle", "snap-target", "snap-faces", "free-move", "grid-preview"];

    [Fact]
    public void AppliedSettingsComeBackAtTheNextStart()
    {
        // The 15° and the vertex target are not set by the test, so they come from the defaults.
        // The radius typed as 1e1 reads as 10px.
        const string Applied = "已应用：网格预览 YZ（仅网格吸附） / 网格 0.25 / 角度 15° / 缩放吸附关闭 / 目标 10px 点面 / 自由中心柄开 / 遮挡过滤开";
        string stored;
        using (var rig = new ViewportRig())
        {
            foreach (string name in SwitchedOn)
                rig.Check($"obj-{name}", true);
            rig.Type("obj-snap-distance", "0.25");
            rig.Type("obj-snap-target-radius", "1e1");
            rig.Choose("obj-snap-mode", 1);
            rig.Choose("obj-grid-plane", 2);
            // The toggles are already on, but nothing reaches the viewport before Apply.
            Assert.False(rig.Viewport.SnapSettings.MoveEnabled);
            rig.Press("obj-snap-apply");
            Assert.Equal(Applied, rig.Studio.TextOf("obj-snap-status"));
            stored = File.ReadAllText(PrefsFile(rig.Studio.Host.Folders));
        }

        // The second studio has its own folders, so the saved file is put there before the host
        // starts and reads it.
        using var next = new StudioRig(test: new TestHost(options =>
        {
            Directory.CreateDirectory(options.Folders.Persistent);
            File.WriteAllText(PrefsFile(options.Folders), stored);
            return options;
        }));
        Assert.Equal(Applied, next.Root.Get<Platform.UI.Label>("obj-snap-status").Text);
    }

    [Theory]
    [InlineData("obj-snap-distance", "1,5", "请输入有效数字")]
    [InlineData("obj-snap-distance", "1e-7", "距离须为")]
    [InlineData("obj-snap-degrees", "NaN", "距离须为")]
    [InlineData("obj-snap-target-radius", "64.5", "目标吸附半径")]
    [InlineData("obj-snap-target-radius", "64", "请至少选择点、边或面")]
    public void ARefusedApplyChangesNeitherViewportNorStore(string field, string text, string message)
    {
        using var rig = new ViewportRig();
        rig.Check("obj-grid-preview", true);
        // Only the last case turns target snapping on. Its radius 64 is accepted, unlike 64.5, so
        // the refusal there comes from having no target kind left.
        rig.Check("obj-snap-target", message.StartsWith("请至少"));
        rig.Check("obj-snap-vertices", false);
        rig.Type(field, text);
        rig.Studio["obj-snap-apply"].Click();
        Assert.Contains(message, rig.ToastText);
        // The grid preview was valid and switched on, so it would show up here if Apply took over
        // settings before checking all of them.
        Assert.False(rig.Viewport.GridPreviewEnabled || rig.Studio.Host.Prefs.HasKey(Pref + "gridPreview"));
    }

    [Fact]
    public void BadStoredValuesFallBack()
    {
        var test = new TestHost();
        test.Host.Prefs.SetBool(Pref + "angle", true);
        test.Host.Prefs.SetFloat(Pref + "distance", 0);
        test.Host.Prefs.SetFloat(Pref + "targetRadius", 99);
        test.Host.Prefs.SetInt(Pref + "gridPlane", 7);
        using var studio = new StudioRig(test: test);
        var viewport = studio.Find<SceneViewport>();
        // The distance 0 sends the transform snap settings back to Default as a whole, although
        // the stored angle switch is valid. The radius 99 becomes 20, not the upper limit 64, and
        // plane 7 becomes 2.
        Assert.Equal(
            (TransformSnapSettings.Default, 20f, 2),
            (viewport.SnapSettings, viewport.TargetSnap.VertexTargetSnapRadius, viewport.GridPreviewPlane));
    }

    private static string PrefsFile(AppFolders folders) => Path.Combine(folders.Persistent, "preferences.json");
}
