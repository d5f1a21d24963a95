using System.Runtime.InteropServices;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

/// <summary>
/// The decoded paint of the scene. The parts of a model often wear the same images, which are then decoded and held once.
/// </summary>
internal sealed class DisplayTextures
{
    // The rows sent together, each slice within the frame's share of uploads.
    private const int SliceBytes = 1 << 20;
    private const string DisplayStage = "准备显示";
    private const string Undecodable = "贴图无法解码";

    // What a frame decodes unnoticed: a larger image, or one whose PNG is still being made, comes aside.
    private const long DecodedInFrameBytes = 4 << 20;

    private readonly Dictionary<string, (Texture Texture, int Users)> _shown = [];

    // Images being decoded aside for objects that show their base meanwhile, and those that could not be.
    private readonly HashSet<string> _coming = [];
    private readonly HashSet<string> _refused = [];
    private long _bytes;

    /// <summary>Rises each time an image that <see cref="Acquire"/> sent aside is ready or refused: its objects sync again.</summary>
    public int Arrivals { get; private set; }

    public static DisplayTextures Current => Host.Current.Shared<DisplayTextures>();

    /// <summary>What the budget leaves for further images.</summary>
    public long Room => BudgetBytes - _bytes;

    // A flat PNG unpacks to a thousand times its size, so a small file could take all memory, and the unsaved work with it.
    private static long BudgetBytes => (Host.Current.Services.Device.MemoryMb << 20) / 2;

    /// <summary>
    /// The image's texture, which must then be released; else null. A small image whose PNG is there is decoded at once; a
    /// larger one, or one whose PNG is still being made, is decoded aside and uploaded a slice a frame, with
    /// <paramref name="coming"/> set: ask again once <see cref="Arrivals"/> has risen. Null without it, with a warning in the
    /// log and the words on the budget notice, when the image cannot be shown.
    /// </summary>
    public Texture? Acquire(ArchiveTexture stored, string name, out bool coming)
    {
        string key = stored.Key!;
        coming = _coming.Contains(key);
        if (_shown.TryGetValue(key, out var entry))
        {
            _shown[key] = (entry.Texture, entry.Users + 1);
            return entry.Texture;
        }
        if (coming || _refused.Contains(key) || !HasRoomToShow(stored, name)) return null;
        if (!stored.HasPng || stored.DecodedBytes() > DecodedInFrameBytes)
        {
            coming = true;
            _ = Bring(stored, name);
            return null;
        }
        if (Decode(stored, name) is not { } texture) return null;
        _shown[key] = (texture, 1);
        _bytes += stored.DecodedBytes();
        return texture;
    }

    public void Release(ArchiveTexture stored)
    {
        var (texture, users) = _shown[stored.Key!];
        if (users > 1)
        {
            _shown[stored.Key!] = (texture, users - 1);
            return;
        }
        _shown.Remove(stored.Key!);
        _bytes -= stored.DecodedBytes();
        texture.Dispose();
    }

    /// <summary>
    /// Makes the images shown before the objects that wear them arrive, holding each until the hold is disposed. An image
    /// that <paramref name="takeMade"/> gives for its record is shown as it is; the others are decoded on a worker, the
    /// next one while this one uploads, and uploaded a slice of rows a frame, so that no frame waits for a whole image. What
    /// cannot be shown is left to <see cref="Acquire"/>, which says why.
    /// </summary>
    /// <param name="progress">Takes a step for each image.</param>
    public async Task<IDisposable> Prepare(IEnumerable<(ArchiveTexture Stored, string Name)> textures,
        Func<ArchiveTexture, Texture?> takeMade, ImportProgress? progress, CancellationToken ct)
    {
        var hold = new Hold(this);
        var todo = new List<(ArchiveTexture Stored, string Name)>();
        long planned = _bytes;
        foreach (var (stored, name) in textures.DistinctBy(texture => texture.Stored.Key))
        {
            if (_shown.ContainsKey(stored.Key!)) hold.Keep(stored);
            else if (takeMade(stored) is { } made) hold.Keep(stored, Named(made, name));
            else if ((planned += stored.DecodedBytes()) <= BudgetBytes) todo.Add((stored, name));
        }
        progress?.Begin(DisplayStage, todo.Count);
        Task<NativeImage?>? next = todo.Count > 0 ? DecodeAside(todo[0].Stored) : null;
        try
        {
            for (int i = 0; i < todo.Count; i++)
            {
                using NativeImage? image = await next!;
                next = i + 1 < todo.Count ? DecodeAside(todo[i + 1].Stored) : null;
                if (image != null && await Upload(image, null, todo[i].Name, ct) is { } texture) hold.Keep(todo[i].Stored, texture);
                progress?.Step();
            }
        }
        catch
        {
            next?.ContinueWith(pending => pending.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            hold.Dispose();
            throw;
        }
        return hold;
    }

    /// <summary>Whether images of this many more bytes may be shown.</summary>
    public bool HasRoomFor(long bytes) => bytes <= Room;

    /// <summary>
    /// A texture of the image's rows after <paramref name="rewrite"/>, uploaded in slices of rows within each frame's share
    /// of uploads (<see cref="FrameUploads"/>); null when the GPU cannot hold it. The image must live until the task ends.
    /// </summary>
    public static async Task<Texture?> Upload(NativeImage image, RowRewrite? rewrite, string name, CancellationToken ct)
    {
        Texture texture;
        try
        {
            texture = new Texture(image.Width, image.Height) { Name = name, Wrap = TextureWrap.Repeat };
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        try
        {
            int rowsPerSlice = Math.Clamp(SliceBytes / (image.Width * Color32.Size), 1, image.Height);
            var slice = new Color32[image.Width * rowsPerSlice];
            var uploads = Host.Current.Shared<FrameUploads>();
            for (int top = 0; top < image.Height; top += rowsPerSlice)
            {
                int rows = Math.Min(rowsPerSlice, image.Height - top);
                await uploads.Take((long)rows * image.Width * Color32.Size, ct);
                UploadSlice(image, top, rows, slice, rewrite, texture);
            }
            return texture;
        }
        catch
        {
            texture.Dispose();
            throw;
        }
    }

    // Files keep the top row first, textures the bottom one.
    private static void UploadSlice(NativeImage image, int top, int rows, Color32[] slice, RowRewrite? rewrite, Texture texture)
    {
        int width = image.Width;
        for (int i = 0; i < rows; i++)
        {
            Span<Color32> row = slice.AsSpan((rows - 1 - i) * width, width);
            image.RowBytes(top + i).CopyTo(MemoryMarshal.AsBytes(row));
            rewrite?.Invoke(row);
        }
        texture.Upload(MemoryMarshal.AsBytes(slice.AsSpan(0, rows * width)), new PixelRect(0, image.Height - top - rows, width, rows));
    }

    private static Texture Named(Texture texture, string name)
    {
        texture.Name = name;
        return texture;
    }

    private bool HasRoomToShow(ArchiveTexture stored, string name)
    {
        if (HasRoomFor(stored.DecodedBytes())) return true;
        Log.Warning($"[Binder] 贴图超出显示内存预算: {name}");
        Host.Current.Shared<BudgetNotices>().ReportNotShown(name, "贴图超出显示内存预算", "请隐藏部分带贴图的对象");
        return false;
    }

    private static Texture? Decode(ArchiveTexture stored, string name)
    {
        try
        {
            if (ImageCodec.Decode(stored.Bytes) is { } image)
                return new Texture(image) { Name = name, Wrap = TextureWrap.Repeat };
            Refuse(name, ImageStructure.Walk(stored.Bytes).Refusal ?? Undecodable);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"[Binder] {e.Message}: {name}");
        }
        return null;
    }

    private static void Refuse(string name, string refusal)
    {
        Log.Warning($"[Binder] {refusal}: {name}");
        Host.Current.Shared<BudgetNotices>().ReportNotShown(name, refusal);
    }

    /// <summary>
    /// Decodes the image on a worker once its PNG is made and uploads it a slice a frame, its memory counted from the start.
    /// A texture that no object has taken by the frame after it arrives goes again.
    /// </summary>
    private async Task Bring(ArchiveTexture stored, string name)
    {
        string key = stored.Key!;
        long bytes = stored.DecodedBytes();
        _coming.Add(key);
        _bytes += bytes;
        Texture? texture = null;
        try
        {
            texture = await Brought(stored, name);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
        {
            Refuse(name, e.Message);
        }
        finally
        {
            _coming.Remove(key);
            Arrivals++;
            if (texture is null)
            {
                _refused.Add(key);
                _bytes -= bytes;
            }
        }

        if (texture is null) return;
        if (_shown.ContainsKey(key))
        {
            texture.Dispose();
            _bytes -= bytes;
            return;
        }
        _shown[key] = (texture, 0);
        await Host.Current.Clock.NextFrame();
        if (_shown.TryGetValue(key, out var entry) && entry is { Users: 0 } && entry.Texture == texture)
        {
            _shown.Remove(key);
            _bytes -= bytes;
            texture.Dispose();
        }
    }

    /// <exception cref="InvalidDataException">The PNG could not be made.</exception>
    private static async Task<Texture?> Brought(ArchiveTexture stored, string name)
    {
        using NativeImage? image = await DecodeAside(stored);
        if (image is null)
        {
            Refuse(name, await Task.Run(() => ImageStructure.Walk(stored.Bytes).Refusal) ?? Undecodable);
            return null;
        }
        return await Upload(image, null, name, CancellationToken.None) ?? throw new InvalidOperationException("贴图超出显卡可用内存");
    }

    // In native memory, which goes as soon as the upload is done. A PNG still being made is awaited, not blocked on.
    private static Task<NativeImage?> DecodeAside(ArchiveTexture stored) => Task.Run(async () =>
    {
        await stored.Making.ContinueWith(_ => { }, TaskScheduler.Default);
        return NativeImage.Decode(stored.Bytes);
    });

    /// <summary>The images that an import made ready, held for the objects that are to wear them.</summary>
    private sealed class Hold(DisplayTextures owner) : IDisposable
    {
        private readonly List<ArchiveTexture> _held = [];

        public void Keep(ArchiveTexture stored)
        {
            var (texture, users) = owner._shown[stored.Key!];
            owner._shown[stored.Key!] = (texture, users + 1);
            _held.Add(stored);
        }

        // Another road may have shown the same image in the meantime: the one made here then goes.
        public void Keep(ArchiveTexture stored, Texture made)
        {
            if (owner._shown.ContainsKey(stored.Key!))
            {
                made.Dispose();
                Keep(stored);
                return;
            }
            owner._shown[stored.Key!] = (made, 1);
            owner._bytes += stored.DecodedBytes();
            _held.Add(stored);
        }

        public void Dispose()
        {
            foreach (var stored in _held) owner.Release(stored);
            _held.Clear();
        }
    }
}
