using System.Collections;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Net;
using Velk.Platform.Scenes;

namespace Velk.App.Generation.Update;

/// <summary>
/// Reads the update manifest and, on request, downloads the package and verifies it. It never runs the package.
/// </summary>
public sealed class UpdateChecker : Component
{
    public const float StartDelaySeconds = 3f;

    /// <summary>
    /// The largest package that is read. Its digest is known only once it is whole, so without a cap a hostile server could
    /// fill the disk; the manifest names no size, and its other members are not trusted with one.
    /// </summary>
    public const long MaxPackageBytes = 512L << 20;

    /// <summary>Downloads can overlap, so each has a name of its own: a new GUID's digits followed by this.</summary>
    public const string PartialSuffix = ".part";

    private static readonly WebLimits ManifestLimits = new(TimeoutSeconds: 15, MaxBytes: 1 << 20);
    private static readonly WebLimits PackageLimits = new(TimeoutSeconds: 120, MaxBytes: MaxPackageBytes);

    private string? _manifestUrlOverride;

    /// <summary>Raised after every check, failed ones included.</summary>
    public static event Action<UpdateDecision, string>? Checked
    {
        add => Shared.Checked += value;
        remove => Shared.Checked -= value;
    }

    /// <summary>Carries the path of a package that passed verification.</summary>
    public static event Action<string>? ApkReady
    {
        add => Shared.ApkReady += value;
        remove => Shared.ApkReady -= value;
    }

    public static UpdateChecker? Instance => Shared.Instance;

    /// <summary>Where packages are downloaded and kept.</summary>
    public static string Folder => Path.Combine(Host.Current.Folders.Persistent, "updates");

    public bool AutoCheck { get; set; } = true;

    public string? ManifestUrl =>
        string.IsNullOrEmpty(_manifestUrlOverride) ? AppBuildConfig.UpdateManifestUrl : _manifestUrlOverride;

    public UpdateDecision LastDecision { get; private set; }
    public string? LastMessage { get; private set; }
    public UpdateManifest? LastManifest { get; private set; }
    public string? LastApkPath { get; private set; }

    /// <summary>An internal reason, which <see cref="UpdateUiLogic.UserFacingError"/> words for users.</summary>
    public string? LastError { get; private set; }

    private static HostState Shared => Host.Current.Shared<HostState>();

    public void SetManifestUrlOverrideForTest(string? url) => _manifestUrlOverride = url;

    /// <summary>Whether a file in <see cref="Folder"/> is a download that never finished.</summary>
    public static bool IsPartialDownload(string name) => name.EndsWith(PartialSuffix, StringComparison.Ordinal)
        && AtomicFile.IsGuidDigits(name.AsSpan(0, name.Length - PartialSuffix.Length));

    public IEnumerator CheckOnce()
    {
        (LastError, LastManifest) = (null, null);
        if (HttpsAddress.Parse(ManifestUrl) is not { } address)
        {
            SkipSilently(UpdateErrors.NoAddress);
            yield break;
        }

        Task<WebResult>? request = null;
        yield return Await(ct => request = WebAccess.Current.GetAsync(address, ManifestLimits, ct));

        if (request!.Exception?.InnerException is { } failure)
            SkipSilently("清单请求无法发起：" + failure.GetType().Name);
        else if (!request.Result.Succeeded)
            SkipSilently(UpdateErrors.ManifestRequestFailed + ErrorStatusOf(request.Result));
        else if (!UpdateManifest.TryParse(request.Result.Text, out UpdateManifest? manifest, out string? error))
            SkipSilently(error);
        else
            Publish(manifest);
    }

    public IEnumerator DownloadAndVerify(UpdateManifest? manifest)
    {
        (LastError, LastApkPath) = (null, null);
        if (manifest == null || manifest.FindFault() != null)
        {
            LastError = "清单为空";
            yield break;
        }

        string path = Path.Combine(Folder, $"app-{manifest.Sha256.ToLowerInvariant()}.apk");
        string temporary = Path.Combine(Folder, $"{Guid.NewGuid():N}{PartialSuffix}");
        Task<string?>? fetch = null;
        try
        {
            yield return Await(ct => fetch = FetchPackageAsync(manifest, temporary, path, ct));
        }
        finally
        {
            AtomicFile.TryDelete(temporary);
        }

        LastError = fetch!.Exception?.InnerException is { } failure ? "APK 下载无法发起：" + failure.GetType().Name : fetch.Result;
        if (LastError != null)
            yield break;
        LastApkPath = path;
        Log.Info("[Update] APK 已就位并通过校验：" + path);
        Shared.ApkReady?.Invoke(path);
    }

    protected override void OnCreate() => Shared.Instance = this;

    protected override void OnStart()
    {
        if (AutoCheck && ManifestUrl != null)
            StartRoutine(CheckAfterDelay());
    }

    protected override void OnDestroy()
    {
        if (Shared.Instance == this)
            Shared.Instance = null;
    }

    /// <summary>Waits for the work, and cancels it when the routine is stopped.</summary>
    private static IEnumerator Await(Func<CancellationToken, Task> start)
    {
        using var cancel = new CancellationTokenSource();
        Task work = start(cancel.Token);
        try
        {
            yield return work;
        }
        finally
        {
            cancel.Cancel();
        }
    }

    /// <summary>An answer that broke off has no status worth reporting: "HTTP 200" would only puzzle.</summary>
    private static int ErrorStatusOf(WebResult result) => result.Failure == WebFailure.None ? result.Status : 0;

    /// <summary>The reason for a failure; null when the verified package lies at <paramref name="path"/>.</summary>
    private static async Task<string?> FetchPackageAsync(
        UpdateManifest manifest, string temporary, string path, CancellationToken ct)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e.IsFileError())
        {
            return UpdateErrors.FolderNotWritable;
        }

        WebResult result = await WebAccess.Current.DownloadAsync(new Uri(manifest.ApkUrl), temporary, PackageLimits, ct);
        if (!result.Succeeded)
            return result.Failure == WebFailure.Storage ? UpdateErrors.CannotSave : "APK 下载失败：" + ErrorStatusOf(result);
        return await Task.Run(() => KeepIfIntact(temporary, path, manifest.Sha256), CancellationToken.None);
    }

    private static string? KeepIfIntact(string temporary, string path, string sha256)
    {
        try
        {
            if (!sha256.Equals(UpdateLogic.Sha256HexFile(temporary), StringComparison.OrdinalIgnoreCase))
                return UpdateErrors.DigestMismatch;
            AtomicFile.Commit(temporary, path);
            return null;
        }
        catch (Exception e) when (e.IsFileError())
        {
            return UpdateErrors.CannotSave;
        }
        finally
        {
            AtomicFile.TryDelete(temporary);
        }
    }

    private IEnumerator CheckAfterDelay()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        yield return CheckOnce();
    }

    private void SkipSilently(string reason)
    {
        LastError = reason;
        Publish(null);
    }

    private void Publish(UpdateManifest? manifest)
    {
        LastManifest = manifest;
        LastDecision = UpdateLogic.Decide(AppBuildConfig.DisplayVersion, manifest);
        LastMessage = UpdateLogic.Describe(LastDecision, AppBuildConfig.DisplayVersion, manifest);
        Log.Info("[Update] " + (manifest == null ? LastError + "（静默跳过）" : LastMessage));
        Shared.Checked?.Invoke(LastDecision, LastMessage);
    }

    private sealed class HostState
    {
        public UpdateChecker? Instance { get; set; }
        public Action<UpdateDecision, string>? Checked { get; set; }
        public Action<string>? ApkReady { get; set; }
    }
}
