using Velk.Core.Mesh.IO;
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
        byte[] bytes = AiProductionWorkflow.ReadFile(PathOf(c, name), AiTaskFiles.MaxImageBytes);
        return A3dTextureFormat.HashMatches(hash, bytes) ? bytes : throw new IOException($"候选文件校验不符：{name}");
    }

    /// <summary>Fetches an https address without the API key. <paramref name="path"/> is replaced only by a whole file.</summary>
    /// <param name="model">The file is a result model, which is not kept when it begins as a GLB and is no whole one.</param>
    /// <exception cref="IOException">The download failed, or the model came damaged.</exception>
    public static async Task Download(string? url, string path, CancellationToken ct, int maxBytes, bool model = false)
    {
        Uri address = HttpsAddress.Parse(url) ?? throw new IOException("结果下载失败：地址不是HTTPS");
        string partial = path + ".part";
        try
        {
            var result =
                await WebAccess.Current.DownloadAsync(address, partial, new WebLimits(DownloadTimeoutSeconds, maxBytes), ct);
            ct.ThrowIfCancellationRequested();
            if (!result.Succeeded)
                throw new IOException("结果下载失败：" + result.ErrorText);
            if (model && await Task.Run(() => IsDamagedDownload(partial, maxBytes, address), CancellationToken.None))
                throw new DamagedResultException();
            AtomicFile.Commit(partial, path);
        }
        finally
        {
            AtomicFile.TryDelete(partial);
        }
    }

    // The address's query may hold a signature, so the log names only its path.
    private static bool IsDamagedDownload(string path, int maxBytes, Uri address) => AiTaskFiles.IsDamagedModel(
        AiProductionWorkflow.ReadFile(path, maxBytes), "the download of " + address.GetLeftPart(UriPartial.Path));

    internal static string PathOf(AiTextureCandidate c, string file) => Path.Combine(Folder(c), file);

    internal static byte[] ReadModel(AiTextureCandidate c, string file) =>
        AiProductionWorkflow.ReadFile(PathOf(c, file), AiTaskFiles.MaxModelBytes);
}
