/*
 * Routes each UV point to the current tool and keeps the layers, the display and the record of
 * operations in step. Painting goes through LayerPainter onto the texture set and marks an area as
 * stale; a later composite blends that area and hands out the texture to show. Operations made
 * through the tools also raise OnStrokeRecorded, and Replay paints such an operation again without
 * raising it. Fills and recorded clears end a running stroke first, because strokes and fills
 * share one coverage mask and the record must keep the order of painting.
 */
using Velk.Core.Mesh;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Paint;

/// <summary>The path is only valid during the call.</summary>
public delegate void StrokeRecordedHandler(
    StrokeOp op, PaintToolKind tool, IReadOnlyList<StrokeSample> path, PaintBrushSpec spec, Color color, Vector3 pbrValues,
    Vector3 pbrMask);

/// <summary>Turns input in texture space into strokes, fills, clears and colour picks on the layers of one session.</summary>
public sealed partial class PaintCanvas : IDisposable
{
    public const int UnknownFace = -1;
    public const int OutsideUnitSquare = -2;

    private readonly PaintTextureSet _tex;
    private readonly Material? _brushMat;
    private readonly Material? _compositeMat;
    private readonly bool _ownsMaterials;
    private readonly LayerPainter _painter;

    public PaintCanvas(PaintTextureSet textures, Material? brushBlit, Material? layerComposite, bool ownsMaterials)
    {
        ArgumentNullException.ThrowIfNull(textures);
        (_tex, _brushMat, _compositeMat, _ownsMaterials) = (textures, brushBlit, layerComposite, ownsMaterials);
        _painter = new LayerPainter(textures, brushBlit);
    }

    public event Action<string>? FillRejected;
    public event Action<string>? SamplingLimited;
    public event Action<Color>? ColorPicked;
    public event StrokeRecordedHandler? OnStrokeRecorded;

    public PaintToolKind CurrentTool { get; set; }
    public BrushSettings Brush { get; } = new();
    public PaintStyle CurrentStyle { get; set; }
    public ToonParams CurrentToon { get; set; } = ToonParams.Default;
    public bool IsPbrCanvas => CurrentStyle == PaintStyle.Pbr;

    /// <summary>Refuses all input while a modal flow covers the viewport.</summary>
    public bool InputPaintingSuspended { get; set; }

    public Func<float>? InputPressureProvider { get; set; }

    /// <summary>Gives the region under a point or, for a replay, that of the given faces.</summary>
    public Func<Vector2, int[]?, PaintFillRegion?>? FillRegionProvider { get; set; }

    /// <summary>The face under the pointer, <see cref="UnknownFace"/> or <see cref="OutsideUnitSquare"/>.</summary>
    public int FillFaceHint { get; set; } = UnknownFace;

    /// <summary>
    /// Set just before a fill is recorded, because the handler's arguments do not carry the faces
    /// and Replay needs them to find the region again.
    /// </summary>
    public int[]? LastFillFaces { get; private set; }

    /// <summary>The tool does all its work on the press, so a drag must not feed it again.</summary>
    public bool ToolActsOncePerPress => CurrentTool is PaintToolKind.Fill or PaintToolKind.Clear;

    public static Color ReadPixelAtUV(Texture? texture, Vector2 uv)
    {
        return texture?.ReadPixel(TexelOf(uv.X, texture.Width), TexelOf(uv.Y, texture.Height)) ?? Color.Clear;

        // The clamp keeps the far edge inside: on 1024 texels, a coordinate of 1 gives 1024 and
        // becomes 1023.
        static int TexelOf(float coordinate, int size) => Math.Clamp((int)(coordinate * size), 0, size - 1);
    }

    public bool PaintFromUV(Vector2 uv) => PaintFromUV(uv, InputPressureProvider?.Invoke() ?? 1);

    /// <summary>Gives the tool one point. A stroke shows at the next <see cref="CompositeChanges"/> or when it ends.</summary>
    /// <returns>Whether the point was taken.</returns>
    public bool PaintFromUV(Vector2 uv, float pressure)
    {
        if (InputPaintingSuspended)
            return false;
        // Past the point limit the input still counts as taken, but nothing is painted until this
        // stroke ends and another begins.
        if (_isStroking && _strokePointLimited)
            return true;
        // A NaN or infinite coordinate stops here, before it can reach the stabiliser or the
        // recorded path.
        if (!uv.IsFinite() || _tex.ColorRT is null)
            return false;

        switch (CurrentTool)
        {
            case PaintToolKind.Fill:
                return FillAt(uv);
            case PaintToolKind.Eyedropper:
                return PickColorFromUV(uv);
            case PaintToolKind.Clear:
                ClearStrokeLayerAsCommand();
                return true;
            default:
                AddStrokePoint(uv, float.IsFinite(pressure) ? pressure : 1);
                return true;
        }
    }

    public bool PickColorFromUV(Vector2 uv)
    {
        if (_tex.CompositeRT is null)
            return false;
        // With the colour layer shown, this brings waiting stamps into the composite before its
        // texel is read.
        CompositeChanges();
        Brush.color = ReadPixelAtUV(_tex.CompositeRT, uv);
        ColorPicked?.Invoke(Brush.color);
        return true;
    }

    public void ClearStrokeLayerAsCommand()
    {
        // The running stroke is recorded ahead of the clear. In the other order, a replay would
        // paint it back onto the cleared layer.
        EndStroke();
        ClearStrokeLayer();
        // The mask follows the style and not the channel switches. With all three switches off
        // CurrentInk gives a zero mask, although ClearLayers has reset the PBR layer.
        Record(StrokeOp.Clear, CurrentInk() with { PbrMask = IsPbrCanvas ? Vector3.One : Vector3.Zero });
    }

    public void ClearStrokeLayer()
    {
        ClearLayers(withPbr: IsPbrCanvas);
        CompositeChanges();
    }

    public void FillActiveLayer(Color color)
    {
        PaintTextureSet.ClearRt(_tex.ColorRT, color);
        Composite();
    }

    /// <summary>Fills the colour layer, without recording it.</summary>
    public bool FillRegion(PaintFillRegion? region, Color color)
    {
        // The fill resets the coverage mask, so the stroke's waiting stamps have to be laid before
        // it.
        EndStroke();
        bool filled = TryFill(region, color);
        CompositeChanges();
        return filled;
    }

    /// <summary>Paints a recorded operation again, whatever the current tool, brush and style.</summary>
    public void Replay(in StrokeIncrement increment, bool publishComposite)
    {
        // The ink comes wholly from the increment, so a replay leaves the user's brush and tool
        // settings untouched.
        PaintInk ink = PaintInk.Of(increment);
        if (increment.Op == StrokeOp.Stroke)
            MarkChanged(_painter.PaintPath(ink, increment.Path));
        else if (increment.Op == StrokeOp.Clear)
            ClearLayers(ink.WritesPbr);
        else if (increment.FillFaces is { } faces)
            TryFill(FillRegionProvider?.Invoke(Vector2.Zero, faces), ink.Color);

        // Without publishing, the changed area stays stale until a later composite, so several
        // replays can share one blend.
        if (publishComposite)
            Composite();
    }

    /// <summary>Leaves the texture set to its owner.</summary>
    public void Dispose()
    {
        if (!_ownsMaterials)
            return;
        _brushMat?.Dispose();
        _compositeMat?.Dispose();
    }

    private bool FillAt(Vector2 uv)
    {
        // Both edges count as inside, so exactly 0 and exactly 1 can be filled.
        if (uv.X is < 0 or > 1 || uv.Y is < 0 or > 1 || FillFaceHint == OutsideUnitSquare)
            return RejectFill("请在 0–1 区内的 UV 岛上点击填充");
        if (FillRegionProvider?.Invoke(uv, null) is not { } region || !FillRegion(region, Brush.color))
            return RejectFill("此处没有可填充的 UV 岛");
        // A copy, so that later changes to the region's own list do not reach it. TryFill has
        // already ruled out null faces.
        LastFillFaces = [.. region.Faces];
        Record(StrokeOp.Fill, CurrentInk());
        return true;
    }

    private bool RejectFill(string reason)
    {
        FillRejected?.Invoke(reason);
        return false;
    }

    private bool TryFill(PaintFillRegion? region, Color color)
    {
        // CanPaint also guarantees the coverage texture that LayerPainter.Fill uses without a
        // check.
        if (region is not { Faces: not null, Polygons.Length: > 0 } || !_painter.CanPaint)
            return false;
        MarkChanged(_painter.Fill(region.Polygons, color));
        return true;
    }

    private void ClearLayers(bool withPbr)
    {
        _tex.ClearColorLayer();
        if (withPbr)
            _tex.ResetPbrLayer();
        MarkChanged(_tex.Area);
    }

    private PaintInk CurrentInk()
    {
        // The components run metallic, bump, roughness, and the mask below must keep the same
        // order, since each mask component switches the value in its place.
        var values = new Vector3(Brush.metallicValue, Brush.bumpValue, Brush.roughnessValue);
        var mask = new Vector3(Brush.metallicEnabled ? 1 : 0, Brush.bumpEnabled ? 1 : 0, Brush.roughnessEnabled ? 1 : 0);
        // Outside the PBR style the mask is zero, whatever the switches say.
        return new PaintInk(Brush.ToSpec(), CurrentTool, Brush.color, values, IsPbrCanvas ? mask : Vector3.Zero);
    }

    /// <summary>
    /// The path is handed over without a copy, and EndStroke empties that same list right
    /// afterwards, so a handler that keeps it must copy it.
    /// </summary>
    private void Record(StrokeOp op, PaintInk ink, IReadOnlyList<StrokeSample>? path = null) =>
        OnStrokeRecorded?.Invoke(op, ink.Tool, path ?? [], ink.Spec, ink.Color, ink.PbrValues, ink.PbrMask);
}
