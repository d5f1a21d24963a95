/*
 * Plays an app update through the settings page, with manifests and a package served from the temp
 * folder and a mock in place of the installer. ServeFixtures writes the files and ReplaceChecker
 * gives the page a checker that starts no check by itself; both must come before the first click.
 * CheckAgainst then points that checker at one manifest after another: no update, an update, a
 * wrong hash and the update again. The good download opens the install guide, on which the install
 * outcomes and the refusals are checked, so those stages depend on DownloadPackage.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Velk.App.Generation.Update;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.Net;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>The settings page's way from the update check through download and verification to the install guide.</summary>
public sealed class UpdateSmoke() : SmokeScenario("更新冒烟结果", ReportStyle.Tagged("UpdateSmoke"))
{
    private const string PackageFile = "velk_update_smoke.apk";
    private const string UpToDateFile = "velk_manifest_uptodate.json";
    private const string AvailableFile = "velk_manifest_available.json";
    private const string BadHashFile = "velk_manifest_badhash.json";
    private const string NewVersion = "0.9.9.0";
    private const string CheckButton = "settings-update-check";
    private const string DownloadButton = "settings-update-install";
    private const int InstallerFrames = 300;

    private readonly MockInstaller _installer = new();
    private UpdateChecker _checker = null!;
    private string? _goodHash;

    private static SettingsPanelController Page => Require<SettingsPanelController>();
    private static ScrollView Scroll => Root.Get<ScrollView>("settings-scroll");
    private static string GuideStatus => TextOf("api-status");

    /// <summary>
    /// The folder is tested first because listing a missing one throws. Any file in it counts,
    /// whatever its name.
    /// </summary>
    private bool HasDownloads =>
        new DirectoryInfo(Path.Combine(Host.Folders.Persistent, "updates")) is { Exists: true } folder
        && folder.EnumerateFiles().Any();

    protected override IEnumerator Run()
    {
        var settings = Find<SettingsPanelController>();
        if (!Step(new Verdict("S76a 组件就位").Claim($"（settings={settings is not null} root={HasUiRoot(settings)}）")))
            yield break;
        ServeFixtures();
        ReplaceChecker();
        yield return Press("btn-settings", 3);
        Step(IsShown("settings-panel"), "S76b ⚙ 打开设置页（更新段可达）");
        yield return FindNoUpdate();
        yield return FindUpdate();
        yield return RejectDamagedPackage();
        yield return DownloadPackage();
        yield return Install();
        CheckInstallRefusals();
        yield return Press("api-close", 2);
        Step(!Page.InstallGuideShownForTest, "S76k [关闭] 后引导页收起");
        Page.ConfigureUpdateForTest(null, _installer);
        // The node exists only once ReplaceChecker has run, so the early exit above has nothing to
        // destroy.
        _checker.Node.Destroy();
    }

    /// <summary>
    /// The names of the anonymous type's members become the JSON keys, so renaming a parameter here
    /// changes the manifest. All the manifests point to the same package and differ in version and
    /// hash.
    /// </summary>
    private static void WriteManifest(string file, string version, string? sha256) => File.WriteAllText(FreshTempFile(file),
        JsonSerializer.Serialize(new { version, apkUrl = FolderWebHandler.AddressOf(PackageFile), sha256, notes = "冒烟夹具" }));

    private void ServeFixtures()
    {
        string package = FreshTempFile(PackageFile);
        File.WriteAllText(package, "MOCK-APK-SMOKE-CONTENT");
        // The hash is taken after the package is written and before the manifests that carry it.
        _goodHash = UpdateLogic.Sha256HexFile(package);
        WriteManifest(UpToDateFile, "0.0.9.0", _goodHash);
        WriteManifest(AvailableFile, NewVersion, _goodHash);
        // Has the 64 hex digits of a SHA-256, so the manifest is well formed and only the
        // comparison with the package can fail.
        WriteManifest(BadHashFile, NewVersion, new string('0', 64));
        WebAccess.Current.UseHandler(new FolderWebHandler(Host.Folders.Temp));
    }

    private void ReplaceChecker()
    {
        // Clearing AutoCheck does not end a routine that is already running, so the routines are
        // stopped as well. Otherwise another checker could work alongside the one under test.
        foreach (UpdateChecker other in World.FindAll<UpdateChecker>())
        {
            other.AutoCheck = false;
            other.StopAllRoutines();
        }
        _checker = World.CreateNode("UpdateSmokeHost").Add(new UpdateChecker { AutoCheck = false });
        Page.ConfigureUpdateForTest(_checker, _installer);
    }

    private IEnumerator CheckAgainst(string manifest, string tag)
    {
        // The address has to be set before the click that starts the check.
        _checker.SetManifestUrlOverrideForTest(FolderWebHandler.AddressOf(manifest));
        Element button = Root.Get(CheckButton);
        yield return ScrollToReveal(Scroll, button);
        // Each stage presses this same button, which takes no second activation within a double
        // click's time.
        yield return UntilClickable(button);
        bool enabledBefore = button.Enabled;
        SyntheticClick(button);
        if (button.Enabled)
        {
            Rect view = Scroll.Viewport.WorldBounds;
            Log.Warning($"[UpdateSmoke][diag] {tag} 点击未注册：enabledBefore={enabledBefore} wb={button.WorldBounds} vp={view} "
                + $"inside={view.Contains(button.WorldBounds.Center)} offset={Scroll.ScrollOffset}");
        }
        // Read in the same frame as the click, with no yield in between: a quick check could have
        // enabled the button again by the next frame.
        Step(enabledBefore && !button.Enabled, $"{tag} [检查更新] 点击已注册（按钮转「检查中」）");
        var watch = Stopwatch.StartNew();
        // The wait also ends, without a word, when its time is up; the step after it tells the two
        // cases apart.
        yield return UntilWorkDone(() => button.Enabled);
        Step(button.Enabled, $"{tag} 检查完成（按钮恢复可用 {watch.Elapsed.TotalSeconds:F2}s）");
    }

    private IEnumerator FindNoUpdate()
    {
        yield return CheckAgainst(UpToDateFile, "S76b");
        Step(Page.UpdateDecisionForTest == UpdateDecision.UpToDate, $"S76b 路径①无更新（decision={Page.UpdateDecisionForTest}）");
        Step(!Page.UpdateCardShownForTest && !Page.UpdateBadgeShownForTest, "S76b 无更新→卡片与顶栏红点均隐藏");
        StepShows(TextOf("settings-update-status"), "S76b 状态行=已是最新", "已是最新");
    }

    private IEnumerator FindUpdate()
    {
        yield return CheckAgainst(AvailableFile, "S76c");
        Step(Page.UpdateDecisionForTest == UpdateDecision.UpdateAvailable, $"S76c 路径②有更新（decision={Page.UpdateDecisionForTest}）");
        Step(Page.UpdateCardShownForTest && Page.UpdateBadgeShownForTest, "S76c 更新卡片＋顶栏⚙红点均显示");
        StepShows(TextOf("settings-update-version"), "S76c 版本文案", NewVersion);
    }

    private IEnumerator RejectDamagedPackage()
    {
        yield return CheckAgainst(BadHashFile, "S76d");
        Element? download = Root.Find(DownloadButton);
        yield return ScrollToReveal(Scroll, download);
        // Visible is false for null, so the hit test runs only on an element that exists. It is
        // made here because the press in Download goes to the button without one.
        Step(Visible(download) && PickAtCenterOf(download!) == download && Page.UpdateCardShownForTest,
            "S76d 更新卡片＋[下载并安装] 可达（已滚入可视区）");
        yield return Download();
        StepShows(_checker.LastError, "S76d 校验失败明确报错", "校验");
        // Looks at the folder as well as the path, since a cleared path alone would not show that
        // the file is gone.
        Step(string.IsNullOrEmpty(_checker.LastApkPath) && !HasDownloads, "S76d 校验失败→不保留半包（LastApkPath 空）");
        Step(!Page.InstallGuideShownForTest, "S76d 校验失败→不进入安装引导页（绝不静默半装）");
        StepShows(TextOf("settings-update-status"), "S76d 状态行如实报错", "更新失败");
    }

    private IEnumerator Download()
    {
        yield return RevealAndPress(DownloadButton);
        // Either a failure or a finished package ends the wait. Both values have to be null once a
        // new download has begun, or the result of the previous one would end it at once.
        yield return UntilWorkDone(() => _checker.LastError is not null || _checker.LastApkPath is not null);
        yield return Frames(3);
    }

    private IEnumerator DownloadPackage()
    {
        yield return CheckAgainst(AvailableFile, "S76e");
        yield return Download();
        // Hashes the file on disk anew instead of relying on the checker's verdict. The pattern
        // keeps a null hash from passing.
        Step(UpdateLogic.Sha256HexFile(_checker.LastApkPath) is { } hash && hash == _goodHash, "S76e 下载＋sha256 校验通过（字节一致）");
        Step(Page.InstallGuideShownForTest, "S76e 校验通过→安装引导页自动弹出（可达）");
        // Compares the whole text, so a change to the page's wording has to be made here too.
        Step(GuideStatus == "安装包已就绪（完整性校验通过）——按下列步骤完成更新", $"S76e 引导页初始状态行（实际={GuideStatus}）");
        Step(TextOf("api-grant-step").Contains("已允许") && TextOf("api-install-step").Contains("系统"), "S76f 两步文案就位（授权态/系统确认）");
        Step(Page.InstallActionEnabledForTest, "S76f 已授权＋设备支持→[开始安装] 可用");
    }

    private IEnumerator Install()
    {
        yield return InstallWithOutcome(UpdateUiLogic.StatusSuccess, "S76g 安装成功文案", "安装完成");
        yield return InstallWithOutcome(UpdateUiLogic.StatusFailureConflict, "S76h 冲突→先卸载旧版本指引", "卸载", "签名");
    }

    private IEnumerator InstallWithOutcome(int status, string label, params string[] words)
    {
        yield return Press("api-install");
        yield return Until(() => _installer.Started, InstallerFrames);
        // The outcome is set only after the page has started the installer, so that it answers
        // this press.
        _installer.Status = status;
        // Waits for the first word only, and the step then checks them all. That word must not
        // occur in the status shown before: the conflict round waits for one that the success text
        // lacks.
        yield return Until(() => GuideStatus.Contains(words[0]), InstallerFrames);
        StepShows(GuideStatus, label, words);
    }

    /// <summary>
    /// No frame passes in here, so the page has to update its buttons within
    /// ConfigureUpdateForTest.
    /// </summary>
    private void CheckInstallRefusals()
    {
        _installer.Grant = false;
        // Configures the page again after the grant is withdrawn, so that it takes in the new
        // state.
        Page.ConfigureUpdateForTest(null, _installer);
        Step(!Page.InstallActionEnabledForTest && !IsEnabled("api-install"), "S76i 未授权→[开始安装] 禁用");
        Step(IsEnabled("api-grant"), "S76i 未授权→[去授权] 仍可点");
        // Puts the platform's installer in place of the mock, to check that the page offers no
        // install in the editor and gives the reason in the tooltip.
        Page.ConfigureUpdateForTest(null, AndroidApkInstaller.Instance);
        Step(!Page.InstallActionEnabledForTest && !IsEnabled("api-install"), "S76j 编辑器→[开始安装] 禁用");
        string tooltip = Root.Get("api-install").Tooltip;
        StepShows(tooltip, "S76j 禁用原因 tooltip", "真机");
    }
}
