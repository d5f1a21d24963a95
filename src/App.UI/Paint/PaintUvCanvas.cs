/*
 * Shows the entry's composite texture as a flat square under its UV wireframe, and turns pointer
 * input into painting, panning and zooming. Bind supplies the entry and the mesh. Zoom and offset
 * feed LayoutTexture, which computes TextureRect, and TryLocalToUv reads that rectangle to turn a
 * local position into a UV. One pointer at a time owns a gesture, from its press until Finish ends
 * the stroke and releases the capture. The wireframe is built only in Bind, so changed UVs need
 * another Bind.
 */
using Velk.App.Paint;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The texture being painted, flat, under the object's UV wireframe. It is painted on directly.</summary>
public sealed class PaintUvCanvas : Element
{
    private const float Margin = 32;
    private const float MinZoom = 0.5f;
    private const float MaxZoom = 8;
    /// <summary>
    /// The factor for one unit of wheel delta: two units in from zoom 1 give 1.2544.
    /// </summary>
    private const float ZoomStep = 1.12f;

    private readonly Image _image = new() { IgnoresPicking = true };
    private readonly Element _wire = new("", "paint-uv-wire") { IgnoresPicking = true };
    private PaintModeEntry? _entry;
    /// <summary>
    /// The pointer that owns the current gesture, or null between gestures. Events of other
    /// pointers are ignored.
    /// </summary>
    private int? _pointer;
    private bool _panning;
    private float _zoom = 1;
    /// <summary>
    /// How far the square's centre lies from the centre of the content area, in element units. It
    /// does not scale with the zoom by itself, so OnWheel recomputes it.
    /// </summary>
    private Vector2 _offset;
    private Vector2 _panStart;

    public PaintUvCanvas() : base("paint-uv-canvas")
    {
        Add(_image, _wire);
        GeometryChanged += _ => LayoutTexture();
        On<PointerDownEvent>(OnPointerDown);
        On<PointerMoveEvent>(OnPointerMove);
        On<PointerUpEvent>(OnPointerEnd);
        On<PointerCancelEvent>(OnPointerEnd);
        On<CaptureLostEvent>(OnPointerEnd);
        On<WheelEvent>(OnWheel);
    }

    /// <summary>Where the texture square lies in this element.</summary>
    public Rect TextureRect { get; private set; }

    /// <summary>The wireframe is that of the UVs as they are now.</summary>
    public void Bind(PaintModeEntry? entry, EditablePoly? poly)
    {
        // The gesture must end while _entry is still the old one, or the old canvas would be left
        // with an open stroke.
        Finish();
        _entry = entry;
        BuildWireLayers(poly);
        Fit();
        RefreshTexture();
    }

    public void Unbind() => Bind(null, null);

    /// <summary>The image shows the render target live, so it only has to follow when that is replaced.</summary>
    public void RefreshTexture()
    {
        if (_image.Source?.Texture != _entry?.CompositeTexture)
            _image.Source = _entry?.CompositeTexture;
    }

    public void Fit()
    {
        (_zoom, _offset) = (1, Vector2.Zero);
        LayoutTexture();
    }

    public bool TryLocalToUv(Vector2 local, out Vector2 uv)
    {
        // Both tests are needed, because a zoomed or panned square can reach beyond the element.
        bool inside = ContentRect.Contains(local) && TextureRect.Contains(local);
        var share = (local - TextureRect.Position) / TextureRect.Size;
        // V runs up while local Y runs down, so a point a quarter of the way down the square has V
        // 0.75.
        uv = inside ? new Vector2(share.X, 1 - share.Y) : default;
        return inside;
    }

    public void Paint(Vector2 local, float pressure)
    {
        if (_entry?.Canvas is not { } canvas)
            return;
        if (!TryLocalToUv(local, out var uv))
        {
            // Leaving the square does not end the gesture. The pointer stays captured and can come
            // back to paint on, and EndStroke is left to Finish.
            canvas.CrossSeam();
            return;
        }
        // No face is picked in the flat view, so a hint left by other input must not apply to this
        // dab.
        canvas.FillFaceHint = PaintCanvas.UnknownFace;
        // A pressure that is NaN or infinite paints at full strength.
        canvas.PaintFromUV(uv, float.IsFinite(pressure) ? PaintMath.Unit(pressure) : 1);
    }

    public void Finish()
    {
        // The id is cleared before the capture is released, so a CaptureLostEvent raised by the
        // release matches no pointer in OnPointerEnd and nothing ends twice.
        if (_pointer is not { } pointer)
            return;
        (_pointer, _panning) = (null, false);
        _entry?.Canvas?.EndStroke();
        ReleasePointer(pointer);
    }

    private void LayoutTexture()
    {
        var size = ContentRect.IsEmpty ? Vector2.Zero : ContentRect.Size;
        // The margin is shared by both sides and scales with the zoom. A 432 by 332 area gives a
        // side of 300 at zoom 1 and 600 at zoom 2, where the square starts at (-84, -134) with no
        // offset. Max keeps the side from going negative in a tiny element.
        float side = Math.Max(Math.Min(size.X, size.Y) - Margin, 0) * _zoom;
        TextureRect = new Rect(_offset + (size - new Vector2(side)) / 2, new Vector2(side));
        foreach (var style in (ReadOnlySpan<InlineStyle>)[_image.Style, _wire.Style])
            (style.Left, style.Top, style.Width, style.Height) = (TextureRect.X, TextureRect.Y, side, side);
    }

    private void BuildWireLayers(EditablePoly? poly)
    {
        _wire.Clear();
        WireLayer? layer = null;
        // Without a mesh the comparison with null is false, so the wireframe is just left empty.
        for (int face = 0; face < poly?.FaceCount; face++)
        {
            var loop = poly.GetLoopUvs(face);
            for (int i = 0; i < loop.Length; i++)
            {
                // The modulo joins the last corner to the first: four corners give the edges 0-1,
                // 1-2, 2-3 and 3-0.
                var (from, to) = (loop[i], loop[(i + 1) % loop.Length]);
                if (!UvCoordinate.IsValid(from) || !UvCoordinate.IsValid(to))
                    continue;
                // The pattern fails both for no layer yet and for a full one, and either starts a
                // new layer.
                if (layer is not { Edges.Count: < WireLayer.Capacity })
                    layer = _wire.Add(new WireLayer());
                layer.Edges.AddRange(from, to);
            }
        }
    }

    private void OnPointerDown(PointerDownEvent e)
    {
        if (e.Button == PointerDevice.RightButton || _pointer is not null || _entry is not { IsActive: true })
            return;
        (_pointer, _panning, _panStart) = (e.PointerId, e.Button == PointerDevice.MiddleButton, e.LocalPosition);
        CapturePointer(e.PointerId);
        // The press acts with whichever tool is current, but in OnPointerMove only the brush and
        // the eraser go on acting.
        if (!_panning)
            Paint(e);
        e.Stop();
    }

    private void OnPointerMove(PointerMoveEvent e)
    {
        // While no gesture runs _pointer is null, which equals no id, so hovering does nothing.
        if (e.PointerId != _pointer)
            return;
        if (_panning)
        {
            (_offset, _panStart) = (_offset + e.LocalPosition - _panStart, e.LocalPosition);
            LayoutTexture();
        }
        else if (_entry?.Canvas?.CurrentTool is PaintToolKind.Brush or PaintToolKind.Eraser)
            Paint(e);
        e.Stop();
    }

    private void OnPointerEnd(PointerEvent e)
    {
        if (e.PointerId != _pointer)
            return;
        Finish();
        e.Stop();
    }

    private void OnWheel(WheelEvent e)
    {
        e.Stop();
        // The wheel is swallowed but does not zoom during a gesture, since the texture would shift
        // under the held pointer.
        if (_pointer is not null)
            return;
        // Clamped before the offset is worked out, so at a limit the ratio is 1 and the square
        // does not drift. If the zoom doubles with the pointer 100 to the right of the centre, an
        // offset of 0 becomes -100.
        float zoom = Math.Clamp(_zoom * MathF.Pow(ZoomStep, -e.Delta.Y), MinZoom, MaxZoom);
        // The point under the pointer stays where it is.
        var anchor = e.LocalPosition - ContentRect.Size / 2;
        (_offset, _zoom) = (anchor + (_offset - anchor) * (zoom / _zoom), zoom);
        LayoutTexture();
    }

    private void Paint(PointerEvent e) => Paint(e.LocalPosition, e.PointerKind == PointerKind.Mouse ? 1 : e.Pressure);

    /// <summary>A bounded share of the wireframe.</summary>
    public sealed class WireLayer : Element
    {
        /// <summary>
        /// Counts points, not segments: 1024 points are 512 edges. It must stay even, or a pair
        /// would overrun the limit.
        /// </summary>
        public const int Capacity = 1024;

        private static readonly Color WireColor = new(0.35f, 0.65f, 1, 0.45f);

        public WireLayer()
        {
            IgnoresPicking = true;
            Draw += DrawEdges;
        }

        /// <summary>The start and end of each segment, in UV.</summary>
        public List<Vector2> Edges { get; } = new(Capacity);

        private void DrawEdges(Painter painter)
        {
            float side = Layout.Width;
            for (int i = 0; i < Edges.Count; i += 2)
                painter.Sketch.StrokePolyline([Place(Edges[i]), Place(Edges[i + 1])], WireColor, 1);

            // Flips V as TryLocalToUv does, so that the edges lie over the matching texels.
            // Scaling at draw time lets the layer resize without being rebuilt.
            Vector2 Place(Vector2 uv) => side * new Vector2(uv.X, 1 - uv.Y);
        }
    }
}
