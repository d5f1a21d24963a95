/*
 * Checks the updater from manifest parsing and version order up to a verified package on disk. The
 * tests with a network build a ServiceRig, set the server's reply, attach an UpdateChecker to the
 * host's world and drive its routines by stepping the host. They then read the checker's last
 * decision, error and path, and look into the updates folder for leftovers. The reply must be in
 * place before the routine starts, since nothing else feeds the checker.
 */
using System.Collections;
using Velk.App.Generation.Update;
using Velk.Platform.Net;
using Velk.Platform.Scenes;

namespace Velk.App.Generation.Tests;

public class UpdateTests
{
    /// <summary>
    /// The cast keeps the low byte, so the content repeats 0 to 255 over 300,000 bytes.
    /// </summary>
    private static readonly byte[] Package = [.. Enumerable.Range(0, 300_000).Select(i => (byte)i)];
    private static readonly string Digest = UpdateLogic.Sha256Hex(Package)!;

    /// <summary>
    /// The rows follow the order of the checks. 2147483648 is one more than an int can hold, and "
    /// v2-rc.1 " gets past the version check, spaces, prefix and suffix included, to fail only on
    /// the missing apkUrl.
    /// </summary>
    [Theory]
    [InlineData("", "更新清单为空")]
    [InlineData("[]", "更新清单不是合法 JSON")]
    [InlineData("""{"version":2}""", "更新清单缺少 version")]
    [InlineData("""{"version":"V2"}""", "更新清单 version 格式非法")]
    [InlineData("""{"version":"1.2.3.4.5"}""", "更新清单 version 格式非法")]
    [InlineData("""{"version":"1.2147483648"}""", "更新清单 version 格式非法")]
    [InlineData("""{"version":" v2-rc.1 "}""", "更新清单缺少 apkUrl")]
    [InlineData("""{"version":"2","apkUrl":"/etc/passwd"}""", "更新清单 apkUrl 格式非法")]
    [InlineData("""{"version":"2","apkUrl":"https://a/b","sha256":"../x"}""", "更新清单 sha256 非法（需 64 位十六进制）")]
    public void FaultyManifestsAreRejected(string json, string expected)
    {
        Assert.False(UpdateManifest.TryParse(json, out UpdateManifest? manifest, out string? error));
        Assert.Equal((null, expected), (manifest, error));
    }

    /// <summary>
    /// The other side is 0.1.1.0. In "0.10" the second number is 10, which beats 1 although a text
    /// comparison would stop at equal digits; a missing fourth part counts as zero, and an
    /// unreadable version sorts lower.
    /// </summary>
    [Theory]
    [InlineData("0.1.2", 1)]
    [InlineData("0.10", 1)]
    [InlineData("V0.1.1", 0)]
    [InlineData("0.1.1.0-rc.9", 0)]
    [InlineData("0.1.x", -1)]
    public void VersionsCompareByNumber(string version, int order) =>
        Assert.Equal(order, UpdateLogic.CompareVersions(version, "0.1.1.0"));

    [Fact]
    public void TheAutomaticCheckFindsAnUpdateWhichDownloadsAndIsNeverRun()
    {
        using var rig = new ServiceRig();
        // The digest is sent in upper case and the body starts with a byte order mark, so the
        // update is found and verified only if both are tolerated.
        string manifest =
            $$"""{"version":"9.0","apkUrl":"{{rig.Server.Address}}/a.apk","sha256":"{{Digest.ToUpperInvariant()}}"}""";
        rig.Server.Respond =
            request => request.Path == "/manifest" ? new Reply(200, "\uFEFF" + manifest) : new Reply(200, Package);
        UpdateChecker checker = AddChecker(rig, automatic: true);
        string? message = null, ready = null;
        UpdateChecker.Checked += (_, text) => message = text;
        UpdateChecker.ApkReady += path => ready = path;

        rig.App.StepUntil(() => message != null);
        // The automatic check holds back until the host's clock has reached three seconds.
        Assert.True(rig.Host.Clock.Now >= 3);
        Assert.Equal($"发现新版本 9.0（当前 {AppBuildConfig.DisplayVersion}）——可在设置页更新", message);
        Run(rig, checker, checker.DownloadAndVerify(checker.LastManifest));
        // Downloading the same package again must succeed and still leave a single file, as the
        // name comes from the digest.
        Run(rig, checker, checker.DownloadAndVerify(checker.LastManifest));
        Assert.Equal($"app-{Digest}.apk", Path.GetFileName(Assert.Single(UpdateFiles(rig))));
        Assert.Equal(Package, File.ReadAllBytes(ready!));
        // StartInstall is reached only when IsSupported is false, and it must then refuse as well.
        Assert.False(AndroidApkInstaller.Instance.IsSupported || AndroidApkInstaller.Instance.StartInstall(ready));
    }

    [Fact]
    public void WithoutAnAddressOnlyARequestedCheckSaysSo()
    {
        using var rig = new ServiceRig("{}");
        UpdateChecker checker = AddChecker(rig, automatic: true);
        // Long enough for the automatic check to have come due, which must pass without a log line
        // when no address is set.
        rig.App.Step(300);
        Assert.DoesNotContain(rig.App.LogLines, line => line.StartsWith("[Update]"));
        Run(rig, checker, checker.CheckOnce());
        Assert.Contains("settings.json", UpdateUiLogic.UserFacingError(checker.LastError));
    }

    /// <summary>
    /// Both replies carry the same HTML body. With 503 the status decides and is shown to the user;
    /// with 200 the parser fails, and the user sees the general connection message instead.
    /// </summary>
    [Theory]
    [InlineData(503, "清单请求失败：503", "更新失败：更新服务暂不可用（HTTP 503），请稍后重试")]
    [InlineData(200, "更新清单不是合法 JSON", "更新失败：无法连接更新服务，请稍后重试")]
    public void AFailedCheckIsASilentSkip(int status, string reason, string shown)
    {
        using var rig = new ServiceRig();
        rig.Answer(new Reply(status, "<html>"));
        UpdateChecker checker = AddChecker(rig);
        Run(rig, checker, checker.CheckOnce());
        Assert.Equal((UpdateDecision.ManifestInvalid, reason), (checker.LastDecision, checker.LastError));
        Assert.Equal(shown, UpdateUiLogic.UpdateStatusText(checker.LastDecision, checker.LastError, "1", null, checking: false));
    }

    [Theory]
    [InlineData(200, false, "APK 校验失败（sha256 不一致）——已丢弃", "安装包完整性校验未通过，请重新下载")]
    [InlineData(200, true, "APK 下载失败：0", "无法连接更新服务，请稍后重试")]
    [InlineData(404, false, "APK 下载失败：404", "无法连接更新服务，请稍后重试")]
    public void ABadDownloadLeavesNoFile(int status, bool cut, string reason, string shown)
    {
        using var rig = new ServiceRig();
        // Dropping the first byte gives 299,999 bytes with another digest, so the uncut 200 reply
        // fails on verification alone. A completed task lets the server cut the reply without
        // delay.
        rig.Answer(new Reply(status, Package[1..]) { CutAfterHalf = cut ? Task.CompletedTask : null });
        UpdateChecker checker = AddChecker(rig);
        Run(rig, checker, checker.DownloadAndVerify(new UpdateManifest("9", rig.Server.Address, Digest)));
        Assert.Equal((reason, shown, null), (checker.LastError, UpdateUiLogic.UserFacingError(reason), checker.LastApkPath));
        Assert.Empty(UpdateFiles(rig));
    }

    /// <summary>
    /// 536870913 is 512 MiB plus one byte. The second row gives the length twice, which leaves no
    /// single value to rely on.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 536870913")]
    [InlineData("Content-Length: 300000, 300000")]
    public void APackageOverTheCapOrOfNoClearLengthIsRefusedWithoutWaitingForIt(string header)
    {
        using var rig = new ServiceRig();
        // The reply stays unfinished until after Run, so a checker that waited for the body would
        // never let Run return.
        var held = new TaskCompletionSource();
        rig.Answer(new Reply(200, Package) { DeclareLength = false, Header = header, CutAfterHalf = held.Task });
        UpdateChecker checker = AddChecker(rig);
        Run(rig, checker, checker.DownloadAndVerify(new UpdateManifest("9", rig.Server.Address, Digest)));
        held.SetResult();
        Assert.Equal(("APK 下载失败：0", null), (checker.LastError, checker.LastApkPath));
        Assert.Empty(UpdateFiles(rig));
    }

    [Fact]
    public void APackageShorterThanDeclaredIsAFailedDownload()
    {
        using var rig = new ServiceRig();
        // The answer declares 300,001 bytes but holds the 300,000 that match the digest, so only
        // the length can give the fault away.
        WebAccess.Current.UseHandler(new FixedAnswer(Package.Length + 1, Package));
        UpdateChecker checker = AddChecker(rig);
        Run(rig, checker, checker.DownloadAndVerify(new UpdateManifest("9", "https://updates.test/a.apk", Digest)));
        Assert.Equal(("APK 下载失败：0", null), (checker.LastError, checker.LastApkPath));
        Assert.Empty(UpdateFiles(rig));
    }

    [Fact]
    public void AnAbandonedDownloadLeavesNoFile()
    {
        using var rig = new ServiceRig();
        // This task never completes, which freezes the download halfway with its partial file on
        // disk.
        rig.Answer(new Reply(200, Package) { CutAfterHalf = new TaskCompletionSource().Task });
        UpdateChecker checker = AddChecker(rig);
        checker.StartRoutine(checker.DownloadAndVerify(new UpdateManifest("9", rig.Server.Address, Digest)));
        rig.App.StepUntil(() => UpdateFiles(rig).Length == 1);
        checker.Destroy();
        // Cleanup may finish some frames after Destroy, so the host is stepped until the file is
        // gone.
        rig.App.StepUntil(() => UpdateFiles(rig).Length == 0);
        Assert.Null(UpdateChecker.Instance);
    }

    [Fact]
    public void AStorageFaultIsNotReportedAsANetworkOrDigestFault()
    {
        using var rig = new ServiceRig();
        rig.Answer(new Reply(200, Package));
        // A directory occupies the package's final path, so the file can't be put there. GetFiles
        // doesn't list directories, so the last assertion still catches a leftover partial file.
        Directory.CreateDirectory(rig.PathOf($"updates/app-{Digest}.apk"));
        UpdateChecker checker = AddChecker(rig);
        Run(rig, checker, checker.DownloadAndVerify(new UpdateManifest("9", rig.Server.Address, Digest)));
        Assert.Equal("安装包保存失败，请检查存储空间后重试", UpdateUiLogic.UserFacingError(checker.LastError));
        Assert.Empty(UpdateFiles(rig));
    }

    private static UpdateChecker AddChecker(ServiceRig rig, bool automatic = false) =>
        rig.Host.World.CreateNode("Updates").Add(new UpdateChecker { AutoCheck = automatic });

    /// <summary>
    /// Throws if the updates folder doesn't exist, so call it only once the checker has been added.
    /// </summary>
    private static string[] UpdateFiles(ServiceRig rig) => Directory.GetFiles(rig.PathOf("updates"));

    /// <summary>
    /// Steps the host until the routine ends, then requires that no exception ended it. Expected
    /// faults must therefore arrive through LastError, not as a routine failure.
    /// </summary>
    private static void Run(ServiceRig rig, UpdateChecker checker, IEnumerator body)
    {
        Routine routine = checker.StartRoutine(body);
        rig.App.StepUntil(() => !routine.IsRunning);
        Assert.Null(routine.Failure);
    }
}
