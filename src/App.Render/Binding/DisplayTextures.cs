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
    private readonly Dictionary<string, (Texture Texture, int Users)> _shown = [];
    private long _bytes;

    public static DisplayTextures Current => Host.Current.Shared<DisplayTextures>();

    // A flat PNG unpacks to a thousand times its size, so a small file could take all memory, and the unsaved work with it.
    private static long BudgetBytes => (Host.Current.Services.Device.MemoryMb << 20) / 2;

    /// <summary>Null, with a warning in the log, when the image cannot be shown. Else it must be released.</summary>
    public Texture? Acquire(ArchiveTexture stored, string name)
    {
        if (_shown.TryGetValue(stored.Hash!, out var entry))
        {
            _shown[stored.Hash!] = (entry.Texture, entry.Users + 1);
            return entry.Texture;
        }
        if (Decode(stored, name) is not { } texture) return null;
        _shown[stored.Hash!] = (texture, 1);
        _bytes += stored.DecodedBytes();
        return texture;
    }

    public void Release(ArchiveTexture stored)
    {
        var (texture, users) = _shown[stored.Hash!];
        if (users > 1)
        {
            _shown[stored.Hash!] = (texture, users - 1);
            return;
        }
        _shown.Remove(stored.Hash!);
        _bytes -= stored.DecodedBytes();
        texture.Dispose();
    }

    private Texture? Decode(ArchiveTexture stored, string name)
    {
        if (_bytes + stored.DecodedBytes() > BudgetBytes)
        {
            Log.Warning($"[Binder] 贴图超出显示内存预算: {name}");
            Host.Current.Shared<BudgetNotices>().Report(Guid.Empty, "texture " + name,
                $"贴图超出显示内存预算，{name} 未显示；请隐藏部分带贴图的对象");
            return null;
        }
        try
        {
            if (ImageCodec.Decode(stored.Bytes) is { } image)
                return new Texture(image) { Name = name, Wrap = TextureWrap.Repeat };
            string refusal = ImageStructure.Walk(stored.Bytes).Refusal ?? "贴图无法解码";
            Log.Warning($"[Binder] {refusal}: {name}");
            Host.Current.Shared<BudgetNotices>().Report(Guid.Empty, "texture " + name, $"{refusal}，{name} 未显示");
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"[Binder] {e.Message}: {name}");
        }
        return null;
    }
}
