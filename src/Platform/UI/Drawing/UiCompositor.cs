/*
 * Repaints the damaged parts of the UI layer in main memory, copies them to a texture of the
 * window's size and draws that over the elements' own textures. RequestRedrawIfChanged must run
 * before Draw: it gathers the textured elements that Draw goes through, and it looks at the damage
 * that painting then clears. A grid of tiles remembers which parts of the layer hold pixels, and
 * only those are drawn. The layer counts rows from the top and the overlay calls from the bottom,
 * so FromBottom converts each area.
 */
using System.Runtime.InteropServices;
using Velk.Platform.Graphics;

namespace Velk.Platform.UI;

/// <summary>Puts the panel on the window: first the textures that elements show, then the painted layer over them.</summary>
internal sealed class UiCompositor(UiPanel panel, GraphicsDevice graphics, Screen screen) : IDisposable
{
    private const int TileSize = 64;

    private readonly UiLayer _layer = new(panel);
    private readonly List<Element> _textured = [];
    private Texture? _texture;
    private Material? _layerMaterial;
    private Material? _pictureMaterial;
    /// <summary>
    /// The sum of the texture versions at the last check; a different sum asks for a redraw.
    /// </summary>
    private long _shownVersions;

    // Blending is dear in software, so the tiles that hold nothing (most of the 3D view) are left out.
    private bool[,] _tileHasPixels = new bool[0, 0];

    /// <summary>Has the window drawn again if the panel, or a texture in it, has changed.</summary>
    public void RequestRedrawIfChanged()
    {
        _textured.Clear();
        CollectTextured(panel.Root);
        long versions = 0;
        foreach (var element in _textured)
            versions += BoxPainter.ImageOf(element.Computed)?.Texture?.Version ?? 0;
        if (versions != _shownVersions || !panel.Damage.Rects.IsEmpty)
            graphics.RequestRedraw();
        _shownVersions = versions;
    }

    public void Draw()
    {
        // Painting comes before the upload, which copies the areas just repainted, and the layer
        // is drawn last so that it covers the textures.
        var window = screen.Framebuffer;
        _layer.Paint(window.Width, window.Height, panel.Scale * screen.Density);
        Upload(window);
        foreach (var element in _textured)
            DrawTexture(element);
        DrawLayer(window);
    }

    public void Dispose()
    {
        _layer.Dispose();
        _texture?.Dispose();
    }

    /// <summary>
    /// Lists parents before their children, so a child's texture is drawn over its parent's.
    /// Subtrees without a texture are not entered.
    /// </summary>
    private void CollectTextured(Element element)
    {
        if (!element.Paint.TreeShowsTexture)
            return;
        if (!element.Paint.OwnBounds.IsEmpty && BoxPainter.ImageOf(element.Computed)?.Texture is not null)
            _textured.Add(element);
        foreach (var child in element.OwnChildren)
            CollectTextured(child);
    }

    private void Upload(PixelRect window)
    {
        // Also true on the first call, when there is no texture yet. The new grid starts out empty
        // and relies on the layer repainting itself whole when the size changes.
        if (_texture?.Area != window)
        {
            _texture?.Dispose();
            _texture = new Texture(window.Width, window.Height) { Filter = TextureFilter.Point };
            _tileHasPixels = new bool[(window.Height - 1) / TileSize + 1, (window.Width - 1) / TileSize + 1];
        }
        foreach (var area in _layer.Repainted)
        {
            // The slice starts at the area's first pixel; the window's width then leads from one
            // row to the next.
            _texture.Upload(_layer.Pixels[((area.Y * window.Width + area.X) * Color32.Size)..], area, window.Width);
            // Visits each tile that the area touches: rows 100 to 149 touch tile rows 1 and 2. The
            // whole tile is searched again, because pixels outside the repainted area may still
            // fill it.
            for (int row = area.Y / TileSize; row * TileSize < area.Y + area.Height; row++)
            {
                for (int column = area.X / TileSize; column * TileSize < area.X + area.Width; column++)
                    _tileHasPixels[row, column] = HasPixels(Tiles(row, column, 1).Intersect(window));
            }
        }
    }

    private static PixelRect Tiles(int row, int column, int count) =>
        new(column * TileSize, row * TileSize, count * TileSize, TileSize);

    private bool HasPixels(PixelRect area)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(_layer.Pixels);
        for (int y = area.Y; y < area.Y + area.Height; y++)
        {
            // In premultiplied pixels, zero is fully clear and adds nothing when blended.
            if (pixels.Slice(y * _layer.Width + area.X, area.Width).ContainsAnyExcept(0u))
                return true;
        }
        return false;
    }

    private void DrawTexture(Element element)
    {
        if (BoxPainter.ImageOf(element.Computed) is not { Texture: { } texture } image)
            return;
        _pictureMaterial ??= new Material(Shader.Find("UI/Picture"));
        _pictureMaterial.Color = SurfaceBehind(element);
        var area = PixelRect.Nearest(element.Paint.Placement.Apply(BoxPainter.ImageRect(element, image)), _layer.Scale);
        if (!area.IsEmpty)
        {
            // The picture can be larger than the element, so it is placed by its own rectangle and
            // cut to the element's bounds.
            var clip = _layer.ToPixels(element.Paint.OwnBounds);
            graphics.DrawOverlay(texture.IsDisposed ? null : texture, _pictureMaterial, FromBottom(area), FromBottom(clip));
        }
    }

    /// <summary>
    /// Blends the element's background over those of its ancestors, up to the first opaque one or
    /// to black above the root. An alpha of 0.25 takes a quarter of its own colour and the rest
    /// from behind.
    /// </summary>
    private static Color SurfaceBehind(Element? element)
    {
        if (element is null)
            return Color.Black;
        var own = element.Resolved.BackgroundColor;
        return own.A >= 1 ? own : Color.Lerp(SurfaceBehind(element.Parent), own, own.A);
    }

    private void DrawLayer(PixelRect window)
    {
        _layerMaterial ??= new Material(Shader.Find("UI/Layer"));
        int columns = _tileHasPixels.GetLength(1);
        for (int row = 0; row < _tileHasPixels.GetLength(0); row++)
        {
            for (int column = 0; column < columns; column++)
            {
                // Joins neighbouring filled tiles into one call: filled, filled, empty, filled
                // makes two calls. The inner loop stops on an empty tile or at the row's end, so
                // the outer step skips nothing that needs drawing.
                int first = column;
                while (column < columns && _tileHasPixels[row, column])
                    column++;
                if (column > first)
                    graphics.DrawOverlay(
                        _texture, _layerMaterial, window, FromBottom(Tiles(row, first, column - first).Intersect(window)));
            }
        }
    }

    /// <summary>
    /// With a layer 600 high, an area at 100 with height 50 moves to 450.
    /// </summary>
    private PixelRect FromBottom(PixelRect area) => area with { Y = _layer.Height - area.Y - area.Height };
}
