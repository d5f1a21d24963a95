using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Net;

namespace Velk.App.UI;

public static partial class AiTextureWorkflow
{
    private const int DownloadTimeoutSeconds = 90;

    private static readonly AiTaskStore<AiTextureCandidate> Store =
        new("ai-textures", "candidate.json", "candidate.tmp", byteOrderMark: true);

    public static string CacheRoot => Store.Root;

    public static string Folder(AiTextureCandidate c) => Store.Folder(c);

    public static void Save(AiTextureCandidate c) => Store.Save(c);

    /// <inheritdoc cref="AiTaskStore{T}.Keep"/>
    internal static Exception? Keep(AiTextureCandidate c) => Store.Keep(c);

    public static List<AiTextureCandidate> Load() => Store.Load();

    public static void WriteChannel(AiTextureCandidate c, string file, byte[]? bytes)
    {
        if (bytes is not null)
            AtomicFile.WriteAllBytes(PathOf(c, file), bytes);
    }

    /// <summary>Empty for no bytes.</summary>
    public static string Hash(byte[]? bytes) => bytes is null ? "" : A3dTextureFormat.ComputeHash(bytes);

    /// <summary>Null when the candidate has no such channel.</summary>
    /// <exception cref="IOException">The file is not the one that was validated.</exception>
    public static byte[]? ReadChannel(AiTextureCandidate c, string name)
    {
        string hash = name switch
        {
            AiTaskFiles.BaseColor => c.BaseHash,
            AiTaskFiles.Pbr => c.PbrHash,
            AiTaskFiles.Normal => c.NormalHash,
            AiTaskFiles.Occlusion => c.AoHash,
            _ => c.EmissionHash,
        };
        if (string.IsNullOrWhiteSpace(hash))
            return null;
        byte[] bytes = Read(c, name, AiTaskFiles.MaxImageBytes);
        return A3dTextureFormat.HashMatches(hash, bytes) ? bytes : throw new IOException($"候选文件校验不符：{name}");
    }

    /// <summary>Fetches an https address without the API key. <paramref name="path"/> is replaced only by a whole file.</summary>
    /// <param name="model">The file is a result model, which is not kept when it begins as a GLB and is no whole one.</param>
    /// <exception cref="DownloadNotStoredException">The file could not be written.</exception>
    /// <exception cref="IOException">The download failed, or the model came damaged.</exception>
    public static async Task Download(string? url, string path, CancellationToken ct, int maxBytes, bool model = false)
    {
        Uri address = AddressOf(url);
        string partial = path + ".part";
        try
        {
            var result = await WebAccess.Current.DownloadAsync(address, partial, Limits(maxBytes), ct);
            ct.ThrowIfCancellationRequested();
            if (result.Failure == WebFailure.Storage)
                throw new DownloadNotStoredException(null);
            if (!result.Succeeded)
                throw new IOException(DownloadFailed + result.ErrorText);
            if (model && await Task.Run(() => IsDamagedDownload(partial, maxBytes, address), CancellationToken.None))
                throw new DamagedResultException();
            try
            {
                AtomicFile.Commit(partial, path);
            }
            catch (Exception e) when (e.IsFileError())
            {
                throw new DownloadNotStoredException(e);
            }
        }
        finally
        {
            AtomicFile.TryDelete(partial);
        }
    }

    /// <summary>
    /// As <see cref="Download"/>, and hands the file back. When it cannot be written, it is fetched again into memory: a
    /// paid result is had even where the disk cannot take it.
    /// </summary>
    /// <returns>The bytes, and whether they are in <paramref name="path"/>.</returns>
    internal static async Task<(byte[] Bytes, bool Stored)> Fetch(
        string? url, string path, CancellationToken ct, int maxBytes, bool model = false)
    {
        try
        {
            await Download(url, path, ct, maxBytes, model);
            return (AiProductionWorkflow.ReadFile(path, maxBytes), true);
        }
        catch (DownloadNotStoredException e)
        {
            Log.Warning(
                $"[AI] {Path.GetFileName(path)} cannot be written, so it is fetched into memory: {e.InnerException?.Message}");
        }

        Uri address = AddressOf(url);
        WebResult result = await WebAccess.Current.GetAsync(address, Limits(maxBytes), ct);
        ct.ThrowIfCancellationRequested();
        if (!result.Succeeded)
            throw new IOException(DownloadFailed + result.ErrorText);
        if (model && AiTaskFiles.IsDamagedModel(result.Body, "the download of " + address.GetLeftPart(UriPartial.Path)))
            throw new DamagedResultException();
        return (result.Body, false);
    }

    private const string DownloadFailed = "结果下载失败：";

    private static Uri AddressOf(string? url) =>
        HttpsAddress.Parse(url) ?? throw new IOException(DownloadFailed + "地址不是HTTPS");

    private static WebLimits Limits(int maxBytes) => new(DownloadTimeoutSeconds, maxBytes);

    // The address's query may hold a signature, so the log names only its path.
    private static bool IsDamagedDownload(string path, int maxBytes, Uri address) => AiTaskFiles.IsDamagedModel(
        AiProductionWorkflow.ReadFile(path, maxBytes), "the download of " + address.GetLeftPart(UriPartial.Path));

    internal static string PathOf(AiTextureCandidate c, string file) => Path.Combine(Folder(c), file);

    internal static byte[] ReadModel(AiTextureCandidate c, string file) => Read(c, file, AiTaskFiles.MaxModelBytes);

    /// <summary>A file of the candidate's folder, or the one held in memory in its place.</summary>
    internal static byte[] Read(AiTextureCandidate c, string file, int maxBytes) =>
        ((IAiTask)c).Unwritten.Read(PathOf(c, file), maxBytes);

    internal static bool Has(AiTextureCandidate c, string file) => ((IAiTask)c).Unwritten.Exists(PathOf(c, file));

    /// <summary>Writes a file of the candidate's result, or holds it in memory when the folder cannot take it.</summary>
    private static void KeepFile(AiTextureCandidate c, string file, byte[] bytes) =>
        ((IAiTask)c).Unwritten.Write(PathOf(c, file), bytes, "candidate " + c.Id);
}

/// <summary>A download that arrived and could not be written to its file.</summary>
internal sealed class DownloadNotStoredException(Exception? trouble)
    : IOException("结果下载失败：无法写入文件", trouble);
