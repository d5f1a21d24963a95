using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Graphics;

namespace Velk.App.UI;

/// <summary>A read-only view of one GLB, drawn into a texture. Nothing of it enters the document or any other camera.</summary>
public sealed class AiAssetPreview : IDisposable
{
    private const int MaxTextureSide = 4096;

    // Eight maps of the largest side, decoded and on show: about half a gigabyte of each.
    private const long MaxTexturePixels = 8L * MaxTextureSide * MaxTextureSide;
    private const int Megapixel = 1_000_000;
    private const int MaxParts = 128;
    private const int MaxTriangles = 500_000;
    private const int MaxWireTriangles = 100_000;
    private const int MaxListedNames = 24;

    private GltfModel? _model;
    private PreviewStage? _stage;
    private GltfClip? _clip;
    private double _lastTick;

    /// <summary>Null while nothing is shown.</summary>
    public RenderTarget? Texture => _stage?.Picture;

    public string[] Clips { get; private set; } = [];
    public string Summary { get; private set; } = "";
    public bool HasSkin => _model?.HasSkin ?? false;
    public float Speed { get; set; } = 1;
    public bool Loop { get; set; } = true;

    /// <summary>Seconds into the selected clip.</summary>
    public float Time { get; private set; }

    public bool Playing
    {
        get;
        set
        {
            field = value;
            if (value)
                _lastTick = Host.Current.Clock.Now;
        }
    }

    /// <summary>
    /// Replaces the shown asset; after a failure the preview is empty. Not to be called while another load runs.
    /// </summary>
    /// <exception cref="InvalidOperationException">The file is unreadable or beyond the preview's limits.</exception>
    public async Task Load(byte[] bytes, CancellationToken ct)
    {
        Dispose();
        GltfModel model = await GlbReader.ReadAsync(bytes, ct) ?? throw new InvalidOperationException("GLB预览解码失败");
        ct.ThrowIfCancellationRequested();
        RequireWithinLimits(model);
        PreviewMaterials materials = await Task.Run(
            () =>
            {
                PrepareClips(model);
                return new PreviewMaterials(model, ct);
            },
            ct);
        ct.ThrowIfCancellationRequested();
        try
        {
            await materials.Upload(ct);
        }
        catch
        {
            materials.Dispose();
            throw;
        }

        _stage = PreviewStage.Create(model, materials);
        _model = model;
        string[] names = [.. model.MeshNodes.Select(node => node.Name)];
        Summary =
            $"{names.Length} 部件 / {CountTriangles(model):N0} 三角面\n{string.Join('、', names.Distinct().Take(MaxListedNames))}";
        Clips = [.. model.Clips.Select(clip => clip.Name)];
        SelectClip(Clips.FirstOrDefault());
    }

    /// <summary>Shows the clip's first frame. An unknown name is ignored.</summary>
    public void SelectClip(string? name)
    {
        if (_model?.Clips.Find(clip => clip.Name == name) is not { } found)
            return;
        _clip = found;
        _stage?.ResetPose();
        Sample(0);
    }

    public void Seek(float fraction)
    {
        if (_clip is not null)
            Sample(Math.Clamp(fraction, 0, 1) * _clip.Length);
    }

    public void Rotate(float degrees) => _stage?.Turn(degrees);

    /// <summary>
    /// Advances by the time since the previous tick, so the pace depends neither on the caller nor on the frame rate.
    /// </summary>
    public void Tick()
    {
        if (!Playing || _clip is not { Length: > 0 and var length })
            return;
        double now = Host.Current.Clock.Now;
        Host.Current.Clock.WakeBy(now);
        float time = Time + (float)(now - _lastTick) * Speed;
        _lastTick = now;
        if (time > length)
            (time, Playing) = Loop ? (time % length, true) : (length, false);
        Sample(time);
    }

    /// <exception cref="NotSupportedException">The asset is skinned or too dense.</exception>
    public void Wireframe(bool visible)
    {
        if (_model is null)
            return;
        if (visible && HasSkin)
            throw new NotSupportedException("线框对照用于静态建模候选，动画使用材质预览");
        if (visible && CountTriangles(_model) > MaxWireTriangles)
            throw new NotSupportedException("线框预览上限为10万三角面");
        _stage?.ShowWires(visible);
    }

    /// <summary>Empties the preview, which can be loaded again.</summary>
    public void Dispose()
    {
        _stage?.Node.Destroy();
        (_stage, _model, _clip) = (null, null, null);
        (Playing, Time, Clips, Summary) = (false, 0, [], "");
    }

    private static long CountTriangles(GltfModel model) =>
        model.MeshNodes.SelectMany(node => node.Mesh!).Sum(primitive => primitive.Indices.Length / 3L);

    private static void RequireWithinLimits(GltfModel model)
    {
        if (model.Textures.Any(texture => texture.LongestSide > MaxTextureSide))
            throw new InvalidOperationException("预览贴图超过4096像素上限");
        if (PreviewMaterials.PlannedPixels(model) is var pixels and > MaxTexturePixels)
            throw new InvalidOperationException(
                $"预览贴图共需 {(pixels + Megapixel - 1) / Megapixel} 百万像素，超过 {MaxTexturePixels / Megapixel} 百万像素的上限；请导出时减少或缩小贴图");
        if (!model.HasScene)
            throw new InvalidOperationException("GLB没有可预览的场景");
        if (model.MeshNodes.Count() is < 1 or > MaxParts)
            throw new InvalidOperationException("预览部件数量不受支持");
        if (CountTriangles(model) > MaxTriangles)
            throw new InvalidOperationException("预览超过50万三角面上限");

        // A file of a few keys can span any time, for which the samplers would keep a block a second.
        if (!(model.Clips.Sum(clip => clip.SamplingWork) <= GltfClip.MaxSamplingWork))
            throw new InvalidOperationException("预览动画的关键帧或时长超出上限");
    }

    private static void PrepareClips(GltfModel model)
    {
        try
        {
            model.Clips.ForEach(clip => clip.Prepare());
        }
        catch (InvalidDataException)
        {
            throw new InvalidOperationException("GLB预览解码失败");
        }
    }

    private void Sample(float time)
    {
        Time = time;
        _clip?.Pose(time);
        _stage?.FollowPose();
    }
}
