/*
 * Checks how taps and lasso strokes turn into selections. Each test builds its own Rig, adds a
 * shape from Shapes, and sends pixels obtained from Rig.Screen to a SelectionInteraction or,
 * through the Lasso helper, to a LassoSelector. Both write to the rig's SelectionSet, where the
 * result is read back. Tap times are passed in as seconds, so no test waits on a clock.
 */
using Velk.Core.Mesh;
using static Velk.App.Interaction.Tests.Shapes;
using static Velk.Core.Mesh.SubObjectLevel;

namespace Velk.App.Interaction.Tests;

public class SelectionGestureTests
{
    [Theory]
    [InlineData(0.3f, 24, TapKind.Double)]
    [InlineData(0.4f, 0, TapKind.Single)]
    [InlineData(0.1f, 25, TapKind.Single)]
    public void ADoubleTapIsCloseInTimeAndPlace(float seconds, float pixels, TapKind expected)
    {
        using var rig = new Rig();
        var taps = new SelectionInteraction(rig.Selection, rig.Projection);
        Assert.Equal(TapKind.Single, taps.OnTap(default, 0));
        Assert.Equal(expected, taps.OnTap(new Vector2(pixels, 0), seconds));
        // The third tap shows what the second left behind. After a double tap the pair is used up,
        // so this one is not a double again; after a tap too late or too far, that tap starts a
        // new pair and this one is no longer single.
        Assert.NotEqual(expected, taps.OnTap(new Vector2(pixels, 0), seconds));
    }

    [Theory]
    [InlineData(Vertex, 0, 0, Edge, 4)]
    [InlineData(Edge, 0.5f, 0, Edge, 3)]
    [InlineData(Face, 0.5f, 0.4f, Element, 1)]
    [InlineData(SubObjectLevel.Object, 0.5f, 0.4f, Element, 1)]
    [InlineData(Border, 0.5f, 1, Border, 1)]
    public void ADoubleTapExpandsTheSelection(SubObjectLevel level, float x, float y, SubObjectLevel expectedLevel, int count)
    {
        using var rig = new Rig();
        rig.Add(Sheet(2));
        rig.Selection.SetLevel(level);
        var taps = new SelectionInteraction(rig.Selection, rig.Projection);
        taps.OnTap(rig.Screen(x, y), 0);
        taps.OnTap(rig.Screen(x, y), 0.1f);
        Assert.Equal((expectedLevel, count), (rig.Selection.ActiveLevel, rig.Selection.Count));
    }

    [Fact]
    public void SmartTapsStepOnFromWhatIsSelectedAndModifiersBeatTheStickyMode()
    {
        using var rig = new Rig();
        rig.Add(Sheet(2));
        rig.Selection.SetLevel(Face);
        var taps = new SelectionInteraction(rig.Selection, rig.Projection)
        { SmartMode = true, StickyMode = SelectionMode.Subtract };

        // The taps are a second apart, so none pairs up as a double tap. This one lies near vertex
        // 4, slightly towards vertex 5: it first selects the vertex, in spite of the sticky
        // Subtract, and when repeated steps on to edge 4-5.
        taps.OnTap(rig.Screen(0.05f, 0.01f), 0);
        Assert.True(rig.Selection.IsSelected(Vertex, 4));
        taps.OnTap(rig.Screen(0.05f, 0.01f), 1);
        Assert.Equal(Path(4, 5), rig.Selected);
        taps.OnTap(rig.Screen(-0.5f, 0), 2, SelectionMode.Add);
        Assert.Equal(Path(3, 4, 5), rig.Selected);
    }

    [Theory]
    [InlineData(Vertex, 6)]
    [InlineData(Edge, 7)]
    [InlineData(Face, 2)]
    [InlineData(Border, 4)]
    [InlineData(Element, 1)]
    [InlineData(SubObjectLevel.Object, 0)]
    public void TheLassoSelectsWhatItEnclosesOnAMovedObject(SubObjectLevel level, int count)
    {
        using var rig = new Rig();
        rig.Add(Sheet(2), new Vector3(2, 0, 0));
        rig.Selection.SetLevel(level);
        // The moved sheet spans x from 1 to 3, so the outline takes in its columns at 2 and 3: six
        // vertices, seven edges, two faces and four boundary edges. The element counts although
        // its left column lies outside.
        Assert.Equal(count, Lasso(rig, rig.Screen(1.8f, -2), rig.Screen(4, -2), rig.Screen(4, 2), rig.Screen(1.8f, 2)));
        Assert.Equal(count, rig.Selection.Count);
    }

    [Fact]
    public void TheLassoSkipsWhatLiesBehindTheCameraAndAnEmptyOneChangesNothing()
    {
        using var rig = new Rig();
        rig.Add(Cube(), scale: new Vector3(1, 1, 10));
        rig.Selection.SetLevel(Vertex);

        // The outline spans 1280 by 800 pixels. The stretched cube reaches from z = -10 to 10 with
        // the camera between, so only vertices 4 to 7, on the high side of z, lie ahead of it.
        Lasso(rig, new(0, 0), new(1280, 0), new(1280, 800), new(0, 800));
        var version = rig.Selection.Version;
        Lasso(rig, new(0, 0), new(9, 0), new(9, 9));

        Assert.Equal([4, 5, 6, 7], rig.Selected);
        Assert.Equal(version, rig.Selection.Version);
    }

    [Fact]
    public void AnOutlineCountsCrossingsAndOwnsItsLeftAndBottomSides()
    {
        // At height 20 the notch runs from x = 7.5 to 22.5. A ray going right from (15, 20)
        // crosses two sides and is outside; one from (28, 20) crosses only the right side and is
        // inside.
        var notched = new LassoOutline([new(0, 0), new(30, 0), new(30, 30), new(15, 10), new(0, 30)]);
        Assert.All(new Vector2[] { new(0, 5), new(5, 0), new(2, 20), new(28, 20) },
            point => Assert.True(notched.Contains(point)));
        Assert.All(new Vector2[] { new(30, 5), new(15, 20), new(5, -1), Vector2.NaN },
            point => Assert.False(notched.Contains(point)));
    }

    [Fact]
    public void AStrokeIgnoresJitterAndStopsGrowingAtItsLimit()
    {
        using var rig = new Rig();
        var lasso = new LassoSelector(rig.Selection, rig.Projection);
        lasso.BeginStroke(default);
        for (var x = 1; x < 2000; x++)
            lasso.ExtendStroke(new Vector2(x, 0));
        // Moves of one pixel are dropped until they add up to two, so the stroke keeps x = 0, 2, 4
        // and so on. The 512th point is at 511 * 2 = 1022, and later ones are ignored.
        Assert.Equal((512, 1022), (lasso.Stroke.Count, lasso.Stroke[^1].X));
    }

    /// <summary>
    /// Draws a whole stroke and returns how many items it selected. The first point is sent twice,
    /// which is harmless because a move of zero length counts as jitter.
    /// </summary>
    private static int Lasso(Rig rig, params Vector2[] points)
    {
        var lasso = new LassoSelector(rig.Selection, rig.Projection);
        lasso.BeginStroke(points[0]);
        foreach (var point in points)
            lasso.ExtendStroke(point);
        return lasso.EndStroke();
    }
}
