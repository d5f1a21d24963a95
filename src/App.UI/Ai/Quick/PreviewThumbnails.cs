using Velk.App.Generation.Tripo;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The service's pictures of finished generations, cached in memory and on disk so that each is fetched once.</summary>
public static class PreviewThumbnails
{
    public const string PlaceholderName = "gen-hrow-thumb-text";

    private const int MaxSide = 4096;

    public static string CacheDir => Path.Combine(Host.Current.Folders.Persistent, "previews");

    private static Pictures Cache => Host.Current.Shared<Pictures>();

    // Pictures the disk could not take, by their path: the panel writes them again on its retry.
    private static Unwritten Held => Host.Current.Shared<Unwritten>();

    /// <summary>Whether a picture waits to be written.</summary>
    public static bool HasUnwritten => Held.Count > 0;

    /// <summary>Writes the pictures that could not be written again; those that still fail stay held.</summary>
    public static void WriteUnwritten()
    {
        foreach ((string path, byte[] bytes) in Held.ToArray())
        {
            if (TryKeep(path, bytes))
                Held.Remove(path);
        }
    }

    /// <summary>Null for a task id that is no plain file name; its picture is kept in memory only.</summary>
    public static string? CachePath(string taskId) => PlainFileName.PathIn(CacheDir, taskId, ".png");

    /// <param name="held">Runs when the picture is had but its file could not be written, so that the caller can try again.</param>
    public static async void Attach(Image? thumb, string? taskId, string? url, IModelDownloader? downloader, Action? held = null)
    {
        if (thumb is null || string.IsNullOrEmpty(taskId) || string.IsNullOrEmpty(url) || downloader is null)
            return;
        Pictures cache = Cache;
        if (!cache.TryGetValue(taskId, out Task<PixelImage?>? picture))
            cache[taskId] = picture = LoadAsync(CachePath(taskId), url, downloader, held);
        if (await picture is not { } image)
        {
            cache.Remove(taskId);
            return;
        }

        thumb.Source = image;
        thumb.Find(PlaceholderName)?.RemoveFromParent();
    }

    public static void ClearForTest()
    {
        Cache.Clear();
        if (Directory.Exists(CacheDir))
            Directory.Delete(CacheDir, recursive: true);
    }

    /// <summary>Only a picture that decodes is kept, so a damaged download is fetched again by the next call.</summary>
    private static async Task<PixelImage?> LoadAsync(string? path, string url, IModelDownloader downloader, Action? held)
    {
        if (ReadKept(path) is { } kept)
            return kept;
        byte[]? bytes = (await downloader.DownloadAsync(url, CancellationToken.None)).Data;
        if (ImageCodec.Decode(bytes, MaxSide) is not { } picture)
            return null;
        if (path is not null && !TryKeep(path, bytes!))
        {
            Held[path] = bytes!;
            held?.Invoke();
        }

        return picture;
    }

    private static bool TryKeep(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[GenPanel] the preview {Path.GetFileName(path)} is held in memory only: {e.Message}");
            return false;
        }
    }

    /// <summary>The kept picture; one that does not decode, as an older build may have kept, is deleted.</summary>
    private static PixelImage? ReadKept(string? path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            if (ImageCodec.Decode(File.ReadAllBytes(path), MaxSide) is { } picture)
                return picture;
            Log.Warning($"[GenPanel] the kept preview {Path.GetFileName(path)} does not decode and is fetched again");
            AtomicFile.TryDelete(path);
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[GenPanel] {e.Message}");
        }

        return null;
    }

    private sealed class Pictures : Dictionary<string, Task<PixelImage?>>;

    private sealed class Unwritten : Dictionary<string, byte[]>;
}
