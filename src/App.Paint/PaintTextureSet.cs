using System.Diagnostics.CodeAnalysis;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Paint;

/// <summary>Owns the render targets of one paint session. Every operation does nothing for a target that is missing.</summary>
public sealed class PaintTextureSet(int textureSize, bool withPbr, bool withCheckpoint) : IDisposable
{
    public const float RoughnessDefault = 0.3f;
    public static readonly Color DefaultPbrColor = new(0, 0, RoughnessDefault);
    public static readonly Color EmptyStrokeColor = Color.Clear;

    private readonly List<RenderTarget> _targets = [];
    private readonly List<TargetGroup> _groups = [];
    private RenderTarget? _colorSessionBase;
    private Texture? _pbrSessionBase;

    public int TextureSize { get; } = textureSize > 0 ? textureSize : PaintBudget.MinTextureSize;
    public bool HasPbr { get; private set; } = withPbr;
    public bool HasCheckpoint => withCheckpoint;

    /// <summary>The object's texture as the session found it.</summary>
    public RenderTarget? BaseRT { get; private set; }

    /// <summary>The stroke layer, with straight alpha.</summary>
    public RenderTarget? ColorRT { get; private set; }

    /// <summary>R metallic, G bump, B roughness.</summary>
    public RenderTarget? PbrRT { get; private set; }

    public RenderTarget? TempPaintRT { get; private set; }
    public RenderTarget? TempPbrRT { get; private set; }

    /// <summary>How much of each texel the operation in progress covers.</summary>
    public RenderTarget? CoverageRT { get; private set; }

    public RenderTarget? CompositeRT { get; private set; }
    public RenderTarget? CheckpointColorRT { get; private set; }
    public RenderTarget? CheckpointPbrRT { get; private set; }

    public long EstimatedBytes => PaintBudget.EstimateBytes(TextureSize, HasPbr, false) + BytesOf(_pbrSessionBase);
    public long CheckpointBytes => HasCheckpoint ? PaintBudget.SingleRtBytes(TextureSize) * (HasPbr ? 2 : 1) : 0;

    internal PixelRect Area => new(0, 0, TextureSize, TextureSize);

    public static long BytesOf(Texture? texture) =>
        texture is null ? 0 : (long)texture.Width * texture.Height * PaintBudget.BytesPerPixel;

    public static void ClearRt(RenderTarget? rt, Color color) => rt?.Clear(color);

    /// <exception cref="InvalidOperationException">The GPU cannot hold the targets.</exception>
    public void Allocate(Color baseColor)
    {
        Dispose();
        (BaseRT, ColorRT, CompositeRT, TempPaintRT, CoverageRT) = (Create(), Create(), Create(), Create(), Create());
        CheckpointColorRT = HasCheckpoint ? Create() : null;
        BaseRT.Clear(baseColor);
        if (HasPbr)
            AddPbrLayer(null);
    }

    /// <summary>Adds the PBR layer as if the set had held the seed from the start. It takes the seed over.</summary>
    public void AddPbrLayer(Texture? seed)
    {
        KeepPbrBase(seed);
        (PbrRT, TempPbrRT, CheckpointPbrRT) = (Create(), Create(), HasCheckpoint ? Create() : null);
        HasPbr = true;
        Reset(PbrRT, seed, DefaultPbrColor);
        Copy(PbrRT, CheckpointPbrRT);
    }

    public void ClearColorLayer() => ClearRt(ColorRT, EmptyStrokeColor);

    public void ResetPbrLayer() => ClearRt(PbrRT, DefaultPbrColor);

    public void BlitBase(Texture? src) => Copy(src, BaseRT);

    public void BlitColor(Texture? src) => Copy(src, ColorRT);

    /// <summary>Sets the stroke layer and the state that undoing everything returns it to.</summary>
    public void SeedColor(Texture? source)
    {
        if (source is null)
            return;
        Copy(source, _colorSessionBase ??= Create());
        Copy(_colorSessionBase, ColorRT);
    }

    /// <summary>As <see cref="SeedColor"/>, but the set takes <paramref name="source"/> over.</summary>
    public void SeedPbr(Texture? source)
    {
        if (PbrRT is null || source is null)
            return;
        KeepPbrBase(source);
        Copy(source, PbrRT);
    }

    public void CaptureCheckpoint()
    {
        Copy(ColorRT, CheckpointColorRT);
        Copy(PbrRT, CheckpointPbrRT);
    }

    public void RestoreCheckpoint()
    {
        Copy(CheckpointColorRT, ColorRT);
        Copy(CheckpointPbrRT, PbrRT);
    }

    public void ResetStrokeLayersToBase()
    {
        Reset(ColorRT, _colorSessionBase, EmptyStrokeColor);
        Reset(PbrRT, _pbrSessionBase, DefaultPbrColor);
    }

    public bool TryEncodeComposite([NotNullWhen(true)] out byte[]? png, out int width, out int height) =>
        PaintEncode.TryEncodePng(CompositeRT, out png, out width, out height);

    public bool TryEncodeBase([NotNullWhen(true)] out byte[]? png) => PaintEncode.TryEncodePng(BaseRT, out png, out _, out _);

    public bool TryEncodeColor([NotNullWhen(true)] out byte[]? png) => PaintEncode.TryEncodePng(ColorRT, out png, out _, out _);

    public bool TryEncodePbr([NotNullWhen(true)] out byte[]? png) => PaintEncode.TryEncodePng(PbrRT, out png, out _, out _);

    public bool IsOwned(RenderTarget? rt) => rt is not null && _targets.Contains(rt);

    /// <summary>
    /// The stroke layer, then the PBR layer and the composite where asked for and held: what one pass that lays paint writes.
    /// </summary>
    internal TargetGroup? LayTargets(bool withPbr, bool withComposite)
    {
        if (ColorRT is null)
            return null;
        ReadOnlySpan<RenderTarget?> targets = [ColorRT, withPbr ? PbrRT : null, withComposite ? CompositeRT : null];
        foreach (var group in _groups)
        {
            if (group.Holds(targets))
                return group;
        }
        _groups.Add(new TargetGroup([.. targets]));
        return _groups[^1];
    }

    /// <summary>Releases everything; <see cref="Allocate"/> may follow.</summary>
    public void Dispose()
    {
        _groups.ForEach(group => group.Dispose());
        _groups.Clear();
        _targets.ForEach(target => target.Dispose());
        _targets.Clear();
        KeepPbrBase(null);
        BaseRT = ColorRT = PbrRT = TempPaintRT = TempPbrRT = CoverageRT = CompositeRT = null;
        CheckpointColorRT = CheckpointPbrRT = _colorSessionBase = null;
    }

    internal static void Copy(Texture? source, RenderTarget? target, PixelRect? region = null)
    {
        if (source is not null && target is not null)
            Host.Current.Graphics.Blit(source, target, region);
    }

    private static void Reset(RenderTarget? layer, Texture? sessionBase, Color empty)
    {
        if (sessionBase is null)
            ClearRt(layer, empty);
        else
            Copy(sessionBase, layer);
    }

    private void KeepPbrBase(Texture? source)
    {
        _pbrSessionBase?.Dispose();
        _pbrSessionBase = source;
    }

    private RenderTarget Create()
    {
        var target = new RenderTarget(TextureSize, TextureSize);
        _targets.Add(target);
        return target;
    }
}
