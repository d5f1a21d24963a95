/*
 * Drives painting with pointer events and UV calls on a card with two islands, then reads the
 * result from the live composite, the stroke history or the stored texture. Positions from
 * studio.At are on the model, with negative values on the left island and positive ones on the
 * right. Input is handled as frames are stepped, so whether events share a frame, and how long a
 * press is held, decides what they mean.
 */
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

public class PaintInputTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), White = new(255, 255, 255, 255);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrokeRunsUpToASeamFromBothSidesAndNeverCrossesTheAtlas(bool withinOneIsland)
    {
        using var studio = new PaintedCard();
        studio.Enter();
        if (withinOneIsland)
        {
            // As around a cylinder, where both sides of the seam are one island: this host is told of none.
            studio.Viewport.InstallPaintMode(new PaintModeHost(null, studio.Canvas, studio.Viewport.TryPickPaintUv));
            studio.Viewport.SetPaintModeOpen(true);
        }
        int renderVersion = studio.Card.RenderVersion;

        studio.Rig.Test.Drag(studio.At(-0.8f), studio.At(0.7f), steps: 2);

        // The stroke must fill the left island up to texel 255 and the right one from texel 448.
        // The eight texels beyond each edge are left unchecked, and the rest of the gap must stay
        // white.
        Color32[] row = studio.Composite.Row(192).ToArray();
        Assert.All([.. row[154..256], .. row[448..535]], texel => Assert.Equal(Red, texel));
        Assert.All(row[264..440], texel => Assert.Equal(White, texel));
        // Crossing the seam still counts as one stroke, and painting must not raise the card's
        // render version.
        Assert.Equal((1, renderVersion), (studio.Entry.History!.StrokeCount, studio.Card.RenderVersion));
    }

    [Fact]
    public void EveryMoveOfAFrameIsPaintedAndShownInThatFrame()
    {
        using var studio = new PaintedCard();
        studio.Enter();
        studio.Rig.Test.Mouse(InputEventKind.PointerDown, studio.At(-0.75f, -0.25f));
        // Both moves are queued before a single step, so they arrive in one frame. Were only the
        // last one used, the line would run straight from x 160 to x 224 and colour texel (192,
        // 160), while (192, 224) at the bend stayed white.
        foreach (var position in (Vector2[])[studio.At(-0.5f, 0.25f), studio.At(-0.25f, -0.25f)])
            studio.Rig.Test.Input.QueuePointer(InputEventKind.PointerMove, InputEvent.MousePointerId, position);
        studio.Rig.Test.Step();

        PixelImage shown = studio.Composite;
        Assert.Equal([Red, Red, White], [shown[192, 224], shown[224, 160], shown[192, 160]]);
    }

    [Theory]
    [InlineData(PaintToolKind.Fill, 128 * 128)]
    [InlineData(PaintToolKind.Clear, 0)]
    public void FillAndClearActOnceAPress(PaintToolKind tool, int redTexels)
    {
        using var studio = new PaintedCard();
        studio.Enter();
        studio.Canvas.CurrentTool = tool;

        studio.Rig.Test.Drag(studio.At(-0.8f), studio.At(0.8f));
        // The three UV calls belong to one press until the stroke is ended, so with the drag above
        // they make two history entries and not four.
        foreach (float u in (float[])[0.2f, 0.21f, 0.5f])
            studio.Viewport.PaintAtUvForUvSpace(new Vector2(u, 0.2f));
        studio.Viewport.EndUvSpacePaintStroke();

        Assert.Equal(2, studio.Entry.History!.StrokeCount);
        studio.Viewport.ExitPaintMode();
        PixelImage saved = ImageCodec.Decode(studio.Card.Paint!.Bytes)!;
        Assert.Equal(redTexels, saved.Pixels.Count(texel => texel != White));
        // Counts red inside the left island only, texels 128 to 255 both ways. As it equals the
        // count of all changed texels, nothing outside the island was touched; a fill gives 16,384
        // for both.
        Assert.Equal(redTexels, Enumerable.Range(128, 128).Sum(y => saved.Row(y)[128..256].Count(Red)));
    }

    [Fact]
    public void ATapDabsADoubleTapSwapsToTheEraserAndALongPressPicks()
    {
        using var studio = new PaintedCard();
        var test = studio.Rig.Test;
        studio.Enter();
        List<Vector2> picked = [];
        studio.Entry.Host!.LongPressPicked += picked.Add;
        Vector2 spot = studio.At(-0.5f);

        // A drift of 20 pixels is still a tap: the stroke has a single point, at the press.
        test.Drag(spot, spot + new Vector2(20, 0), steps: 2);
        Assert.Equal(1, studio.Entry.History!.StrokeAt(0).PointCount);
        Assert.Equal(Red, studio.Composite[192, 192]);

        // Follows with no wait and 10 pixels away, close enough in time and place to make a double
        // tap.
        test.Click(spot + new Vector2(10, 0));
        Assert.Equal(PaintToolKind.Eraser, studio.Canvas.CurrentTool);

        test.Mouse(InputEventKind.PointerDown, spot);
        test.StepSeconds(0.6);
        // The pick was made at the press once the hold was long enough, so releasing on the other
        // island must not move it from texel 192.
        test.Mouse(InputEventKind.PointerUp, studio.At(0.5f));
        Assert.Equal(192, Assert.Single(picked).X * PaintedCard.Size, 0.5f);

        // A press beside the model paints nothing, even once it gets there.
        test.Drag(studio.At(-0.5f, 0.8f), spot);
        Assert.Equal(1, studio.Entry.History.StrokeCount);

        // A stroke that comes back to its press and rests there is still a stroke.
        test.Mouse(InputEventKind.PointerDown, spot);
        // Moving 30 pixels is past what a tap allows, so coming back and holding for 0.6 seconds
        // must not turn the stroke into a second pick.
        test.Mouse(InputEventKind.PointerMove, spot + new Vector2(30, 0));
        test.Mouse(InputEventKind.PointerMove, spot);
        test.StepSeconds(0.6);
        test.Mouse(InputEventKind.PointerUp, spot);
        Assert.Equal((1, 2), (picked.Count, studio.Entry.History.StrokeCount));
    }
}
