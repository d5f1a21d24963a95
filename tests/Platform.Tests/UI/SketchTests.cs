/*
 * Checks Sketch drawing by counting pixels in screenshots. AddBoard puts a black, clipping board
 * of 100 x 100 in the top left corner, runs the drawing callback on it and steps the host, so a
 * test can take its screenshot straight afterwards. Because the board is black, a pixel's
 * brightness tells how much was drawn there. Sketch coordinates run down from the board's top, so
 * tests flip y when they read a picture.
 */
using Velk.Platform.Imaging;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.Platform.Tests.UI;

public class SketchTests
{
    private static readonly Color HalfRed = new(1, 0, 0, 0.5f);

    /// <summary>With few cells one thread draws; with many, bands do.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void NeighbouringFillsCoverEachPixelOnceInsideTheClip(int cells)
    {
        using var test = new TestHost();
        // The grid spans 160 units from -30.3, and odd rows are shifted right by 0.3 of a cell.
        // With 3 cells that shift is 16 units, so the left edge lies at -14.3 at most and the grid
        // covers the whole board.
        Vector2 At(int x, int y) => new Vector2(x + 0.3f * (y % 2), y) * (160f / cells) - new Vector2(30.3f);
        AddBoard(test, sketch =>
        {
            for (int i = 0; i < cells * cells; i++)
            {
                var (x, y) = (i % cells, i / cells);
                // The two triangles of a cell share a diagonal and run in opposite directions, so
                // filling must not depend on the order of the corners.
                sketch.FillPolygon([At(x, y), At(x + 1, y), At(x + 1, y + 1)], HalfRed);
                sketch.FillPolygon([At(x, y), At(x, y + 1), At(x + 1, y + 1)], HalfRed);
            }
        });
        var picture = test.Screenshot();
        // Half red over black gives about 127.5. A pixel covered twice along a shared edge would
        // reach about 191, and a missed one would stay at 0.
        Assert.All(
            Enumerable.Range(0, 100 * 100), i => Assert.InRange(picture[i % 100, picture.Height - 1 - i / 100].R, 126, 129));
        // Column 100 is the first to the right of the board. It must match a pixel far away, or
        // the fill has leaked past the clip.
        Assert.Equal(picture[200, 200], picture[100, picture.Height - 50]);
    }

    [Fact]
    public void ALineLaysDownItsAreaAndLiesUnderLaterElements()
    {
        using var test = new TestHost();
        var board = AddBoard(test, sketch =>
        {
            // The two segments are 50 long each, so they lay down 100 x 1.5 = 150 of ink.
            sketch.StrokePolyline([new(10, 10), new(40, 50), new(80, 20)], Color.White, 1.5f);
            // The huge line is clipped to the board's 100 units, and the cover added below hides
            // its left half, leaving 50 x 2 = 100. The line with a NaN point must add nothing, so
            // the total is 250, give or take 4 for smoothed edges.
            sketch.StrokePolyline([new(-1e9f, 90), new(1e9f, 90)], Color.White, 2);
            sketch.StrokePolyline([new(float.NaN, 0), new(50, 50)], Color.White, 2);
        });
        var cover = board.Add(new Element());
        (cover.Style.Width, cover.Style.Height) = (50, 20);
        (cover.Style.Position, cover.Style.Top, cover.Style.BackgroundColor) = (Position.Absolute, 80, Color.Black);
        test.Step();
        var picture = test.Screenshot();
        float ink = Enumerable.Range(0, 100 * 100).Sum(i => picture[i % 100, picture.Height - 1 - i / 100].G / 255f);
        Assert.Equal(100 * 1.5f + 50 * 2, ink, 4f);
    }

    [Fact]
    public void AFilledOutlineDrawsAsTheFillAndThenTheOutline()
    {
        // The corner at (60, 40) points inwards, so the shape is concave.
        Vector2[] polygon = [new(10.3f, 12), new(80, 20.6f), new(45, 85), new(60, 40)];
        var blue = new Color(0.1f, 0.4f, 1, 0.6f);
        // Each picture gets a host of its own, so nothing carries over from one drawing to the
        // other.
        PixelImage Draw(Action<Sketch> draw)
        {
            using var test = new TestHost();
            AddBoard(test, draw);
            return test.Screenshot();
        }

        var apart = Draw(sketch =>
        {
            sketch.FillPolygon(polygon, HalfRed);
            sketch.StrokePolyline(polygon, blue, 1.7f, closed: true);
        });
        var together = Draw(sketch => sketch.FillAndOutlinePolygon(polygon, HalfRed, blue, 1.7f));
        Assert.Equal(apart.Pixels, together.Pixels);
        // Equality alone would also hold if neither call had drawn anything.
        Assert.Contains(together.Pixels, pixel => pixel.B > 0 && pixel.R > 0);
    }

    /// <summary>
    /// Subscribes before stepping, because the callback runs only when the board is painted.
    /// </summary>
    private static Element AddBoard(TestHost test, Action<Sketch> draw)
    {
        var board = test.Host.Ui.Root.Add(new Element());
        (board.Style.Width, board.Style.Height) = (100, 100);
        (board.Style.BackgroundColor, board.Style.Overflow) = (Color.Black, Overflow.Hidden);
        board.Draw += painter => draw(painter.Sketch);
        test.Step();
        return board;
    }
}
