using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Gltf;

namespace Velk.App.Generation.Tripo;

/// <summary>Downloaded models by task id, in memory and (given a folder) on disk, so that each is fetched once.</summary>
public sealed class ModelByteCache(string? cacheDirectory)
{
    private const string Extension = ".glb";

    /// <summary>Comes with <see cref="TripoErrors.ApiUnknown"/> for a download that is no whole GLB.</summary>
    public const string DamagedMessage = "模型文件不完整或已损坏";

    private readonly string? _dir = string.IsNullOrEmpty(cacheDirectory) ? null : cacheDirectory;
    private readonly Dictionary<string, byte[]> _memory = [];
    private readonly Dictionary<string, Task<GeneratorResult<byte[]>>> _inFlight = [];

    // Held in memory because their file could not be written; each store tries them again.
    private readonly HashSet<string> _unstored = [];
    private readonly Lock _gate = new();

    public int MemoryCount
    {
        get
        {
            lock (_gate)
                return _memory.Count;
        }
    }

    public int InFlightCount
    {
        get
        {
            lock (_gate)
                return _inFlight.Count;
        }
    }

    public bool HasMemory(string? key)
    {
        lock (_gate)
            return key != null && _memory.ContainsKey(key);
    }

    /// <summary>
    /// Whether the key's model is in a file of the cache folder, where a restart finds it; false for a model held in memory
    /// only, because its file could not be written or the cache has no folder.
    /// </summary>
    public bool IsStored(string? key)
    {
        if (string.IsNullOrEmpty(key) || PathOf(key) is not { } path)
            return false;
        lock (_gate)
        {
            if (_unstored.Contains(key))
                return false;
        }

        return File.Exists(path);
    }

    /// <summary>Tries again to write the files of the models held in memory only.</summary>
    /// <returns>How many are still held in memory only.</returns>
    public async Task<int> StoreHeldAsync()
    {
        (string Key, byte[] Bytes)[] held;
        lock (_gate)
            held = [.. _unstored.Select(key => (key, _memory[key]))];
        foreach ((string key, byte[] bytes) in held)
            await WriteAsync(key, bytes);
        lock (_gate)
            return _unstored.Count;
    }

    /// <summary>
    /// Callers that ask for a key while it is fetched share that fetch. An empty key bypasses the cache. Only a whole GLB is
    /// kept: a download that is not one fails with <see cref="DamagedMessage"/>, and a kept file that is not one is dropped
    /// and fetched again.
    /// </summary>
    public Task<GeneratorResult<byte[]>> GetAsync(string? key, string? url, IModelDownloader? downloader, CancellationToken ct)
    {
        if (downloader == null)
            return Task.FromResult(GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, "下载器为空"));
        if (string.IsNullOrEmpty(key))
            return downloader.DownloadAsync(url, ct);

        lock (_gate)
        {
            if (_memory.TryGetValue(key, out byte[]? bytes))
                return Task.FromResult(GeneratorResult<byte[]>.OkResult(bytes));
            if (_inFlight.TryGetValue(key, out Task<GeneratorResult<byte[]>>? running))
                return running;
            Task<GeneratorResult<byte[]>> fetch = FetchAsync(key, url, downloader, ct);
            if (!fetch.IsCompleted)
                _inFlight[key] = fetch;
            return fetch;
        }
    }

    public void Prefetch(string? key, string? url, IModelDownloader? downloader)
    {
        if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(url))
            _ = GetAsync(key, url, downloader, CancellationToken.None);
    }

    /// <summary>Forgets everything stored. Running downloads still complete and are kept.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _memory.Clear();
            _unstored.Clear();
        }

        if (!Directory.Exists(_dir))
            return;
        try
        {
            foreach (string file in Directory.GetFiles(_dir, "*" + Extension))
                File.Delete(file);
        }
        catch (Exception e) when (e.IsFileError())
        {
            // What could not be deleted is still a valid cache entry.
        }
    }

    private async Task<GeneratorResult<byte[]>> FetchAsync(
        string key, string? url, IModelDownloader downloader, CancellationToken ct)
    {
        try
        {
            if (await ReadKeptAsync(key) is { } kept)
            {
                lock (_gate)
                    _memory[key] = kept;
                return GeneratorResult<byte[]>.OkResult(kept);
            }

            GeneratorResult<byte[]>? result = await downloader.DownloadAsync(url, ct);
            if (result is not { Ok: true, Data: { Length: > 0 } bytes })
                return result ?? GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, "下载器返回空");
            if (await Task.Run(() => GlbReader.Damage(bytes), CancellationToken.None) is { } damage)
            {
                Log.Warning($"[Generation] the model of task {key} arrived damaged and is not kept: {damage}");
                return GeneratorResult<byte[]>.Fail(TripoErrors.ApiUnknown, DamagedMessage);
            }

            await StoreAsync(key, bytes);
            return result;
        }
        catch (Exception e)
        {
            return GeneratorResult<byte[]>.Fail(TripoErrors.NetworkError, "GLB 下载异常：" + e.UserMessage());
        }
        finally
        {
            lock (_gate)
                _inFlight.Remove(key);
        }
    }

    /// <summary>A model whose file cannot be written is held in memory and tried again with the next one stored.</summary>
    private async Task StoreAsync(string key, byte[] bytes)
    {
        lock (_gate)
            _memory[key] = bytes;
        if (await WriteAsync(key, bytes) && HeldCount > 0)
            await StoreHeldAsync();
    }

    private int HeldCount
    {
        get
        {
            lock (_gate)
                return _unstored.Count;
        }
    }

    private async Task<bool> WriteAsync(string key, byte[] bytes)
    {
        if (PathOf(key) is not { } path)
            return false;
        bool written;
        try
        {
            await Task.Run(() => AtomicFile.WriteAllBytes(path, bytes));
            written = true;
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[Generation] the model of task {key} is held in memory only: {e.Message}");
            written = false;
        }

        lock (_gate)
        {
            if (written)
                _unstored.Remove(key);
            else if (_memory.ContainsKey(key))
                _unstored.Add(key);
        }

        return written;
    }

    /// <summary>The key's file when it holds a whole GLB; a damaged one, which an older build may have kept, is deleted.</summary>
    private async Task<byte[]?> ReadKeptAsync(string key) =>
        PathOf(key) is { } path && File.Exists(path) ? await Task.Run(() => ReadWhole(key, path), CancellationToken.None) : null;

    private static byte[]? ReadWhole(string key, string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0)
                return null;
            if (GlbReader.Damage(bytes) is not { } damage)
                return bytes;
            Log.Warning($"[Generation] the kept model of task {key} is damaged and fetched again: {damage}");
            AtomicFile.TryDelete(path);
            return null;
        }
        catch (Exception e) when (e.IsFileError())
        {
            return null;
        }
    }

    /// <summary>Keys come from the service, so only a plain file name gets a file.</summary>
    private string? PathOf(string key) => PlainFileName.PathIn(_dir, key, Extension);
}
