/*
 * Sends pointer, pen and key input to the viewport and checks what each gesture turns into: a tap,
 * an orbit, a pie menu, a lasso, a gizmo drag or a typed value. Most tests follow one pattern:
 * press or drag at a pixel found by projecting a model point, let frames pass, then compare
 * positions, toast or history depth with what was recorded before. Undo is used throughout as
 * proof that a gesture left exactly the steps it should. The helpers at the end serve the ring
 * test, which needs a body with points on each axis and a press that hits one given ring.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class ViewportGestureTests
{
    /// <summary>
    /// Offsets in pixels from the gizmo's centre. A press at 45 to the right takes hold of the arm,
    /// and a drag on to 105 moves it by 60.
    /// </summary>
    private static readonly Vector2 OnArm = new(45, 0);
    private static readonly Vector2 BeyondArm = new(105, 0);

    [Fact]
    public void ATapSelectsAndADragOrbitsInstead()
    {
        using var rig = new ViewportRig();
        rig.Studio.Click("btn-face");
        rig.Test.Click(rig.OnFront);
        Assert.Equal([rig.FrontFace], rig.Selection.SelectedIndices());
        // Counts of vertices, edges and triangles: the one selected quad is drawn as two
        // triangles.
        Assert.Equal((0, 0, 2), rig.Viewport.LastHighlightCountsForTest);

        var camera = rig.Studio.Find<ViewportCameraController>();
        float yaw = camera.YawForTest;
        rig.Test.Drag(rig.OnFront, rig.OnFront - BeyondArm);
        Assert.NotEqual(yaw, camera.YawForTest);
        // The same press point as the tap, but since the pointer travelled it neither changed the
        // selection nor left a step.
        Assert.Equal((1, 0), (rig.Selection.Count, rig.Viewport.UndoDepthForTest));
    }

    // An orbit wobbles the depth of the selection's centre, which the whole highlight of a dense mesh must not be placed anew
    // for on every frame; a real change of scale still places it again.
    [Fact]
    public void AnOrbitDrawsTheHighlightOfAWholeDenseMeshAsPlacedAndAZoomPlacesItAnew()
    {
        using var rig = new ViewportRig();
        rig.Studio.Doc.Remove(rig.Object);
        var sphere = rig.Studio.Doc.AddMesh(Spheres.Imported(segments: 500, rings: 251));
        rig.Studio.Doc.SetCurrent(sphere);
        ModelImportService.FocusImported([sphere]);
        rig.Test.StepSeconds(1);
        rig.Studio.Click("btn-vertex");
        rig.Studio.Click("sel-all");
        Assert.Equal(sphere.Poly!.VertexCount, rig.Selection.Count);
        // Returns the position array of the one queued draw with that name, and fails if there are
        // none or several. The array itself serves as a marker: the same instance means that the
        // highlight was not placed again, which equal values would not prove.
        Vector3[] Placed() => Assert.Single(rig.Test.Graphics.QueuedDraws.ToArray(), d => d.Mesh.Name == "k-marker-lines").Mesh.Positions;
        var placed = Placed();

        var camera = rig.Studio.Find<ViewportCameraController>();
        float yaw = camera.YawForTest;
        var empty = new Vector2(150, 150);
        rig.Test.Drag(empty, empty + new Vector2(120, 0));
        Assert.NotEqual(yaw, camera.YawForTest);
        Assert.Same(placed, Placed());

        // Ten per cent further away changes the scale on screen for good, unlike the small wobble
        // of an orbit.
        camera.SetDistance(camera.DistanceForTest * 1.1f);
        rig.Test.StepSeconds(1);
        Assert.NotSame(placed, Placed());
    }

    [Fact]
    public void ALongPressOpensThePieOfWhatItHit()
    {
        using var rig = new ViewportRig();
        // Holds and releases at one point, and gives the context of the pie that opened or null if
        // none did. The state is read before the release, which closes the pie. Releasing where it
        // opened is its centre, so no entry runs.
        PieContext? OpenAt(Vector2 at)
        {
            rig.Hold(at);
            bool opened = rig.Viewport.PieMenuIsActiveForTest;
            rig.Release(at);
            // Whatever the press opened, the pointer has to be given back to the camera, or the
            // next drag would not orbit.
            Assert.Equal(GestureOwner.Camera, rig.Viewport.SinglePointerOwnerForTest);
            return opened ? rig.Viewport.CurrentPieContextForTest : null;
        }

        Assert.Equal(PieContext.Model, OpenAt(rig.OnFront));
        Assert.Equal(PieContext.Space, OpenAt(rig.Screen(new Vector3(-1, 0, 0))));
        rig.SelectFront();
        // With a selection the context is SubObject, even when the press lands on an arm of the
        // gizmo.
        Assert.Equal(PieContext.SubObject, OpenAt(rig.OnFront));
        Assert.Equal(PieContext.SubObject, OpenAt(rig.Gizmo + OnArm));
        rig.Viewport.SetTool(ToolKind.Lock);
        Assert.Null(OpenAt(rig.OnFront));
        // Five presses later the selection is unchanged and the history is still empty.
        Assert.Equal((1, 0), (rig.Selection.Count, rig.Viewport.UndoDepthForTest));
    }

    /// <summary>
    /// The limit is 24 pixels: at 23.9 the press still counts as held, at 24 it has become an
    /// orbit. The last row goes out to 60 and back, and must stay an orbit although it ends where
    /// it began.
    /// </summary>
    [Theory]
    [InlineData(23.9f, false, true)]
    [InlineData(24f, false, false)]
    [InlineData(60f, true, false)]
    public void ALongPressIsAPressThatStaysAndAnOrbitThatComesBackGoesOn(float reach, bool comesBack, bool opens)
    {
        using var rig = new ViewportRig();
        var camera = rig.Studio.Find<ViewportCameraController>();
        var press = rig.Screen(new Vector3(-1, 0, 0));
        // Zero seconds, so the waiting starts only after the move.
        rig.Hold(press, 0);
        rig.MoveTo(press + new Vector2(reach, 0));
        if (comesBack)
            rig.MoveTo(press);
        rig.Test.StepSeconds(0.45);
        Assert.Equal(opens, rig.Viewport.PieMenuIsActiveForTest);

        float yaw = camera.YawForTest;
        rig.MoveTo(press + new Vector2(reach + 30, 0));
        // Exactly one of the two may react to further movement: with the pie open the camera stays
        // still, otherwise it turns.
        Assert.Equal(!opens, yaw != camera.YawForTest);
        rig.Release(press + new Vector2(reach + 30, 0));
    }

    [Fact]
    public void APressHeldStillWhileTheWindowResizesOpensThePieWhereItIs()
    {
        using var rig = new ViewportRig();
        var press = rig.Screen(new Vector3(-1, 0, 0));
        rig.Hold(press, 0);

        // The pointer stays on its window pixel, which now lies 200 px further from the bottom edge.
        rig.Test.Host.Screen.Resize(1280, 1000);
        // One frame lets the viewport take in the new size before the pointer reports its new
        // coordinates.
        rig.Test.Step();
        var moved = press + new Vector2(0, 200);
        rig.MoveTo(moved);
        rig.Test.StepSeconds(0.45);

        Assert.True(rig.Viewport.PieMenuIsActiveForTest);
        // The pie opens at the new coordinates of the press; the jump of 200 in Y must not be
        // taken for movement.
        Assert.Equal(moved, rig.Viewport.PieMenuForTest.CenterScreenForTest);
        rig.Release(moved);
    }

    [Fact]
    public void APenKeepsDrivingThePieThatItOpened()
    {
        using var rig = new ViewportRig();
        // Waits after each event, so that the pen's first press lasts long enough to open the pie.
        void Pen(InputEventKind kind, Vector2 at)
        {
            rig.Test.Input.QueuePointer(kind, InputEvent.PenPointerId, at);
            rig.Test.StepSeconds(0.45);
        }

        Pen(InputEventKind.PointerDown, rig.OnFront);
        // Sectors can be located only once the pie is open.
        var rotate = rig.Sector(PieActions.IdCmdRotate);
        Pen(InputEventKind.PointerMove, rotate);
        Pen(InputEventKind.PointerUp, rotate);
        Assert.Equal(TransformCommandKind.Rotate, rig.Viewport.CurrentTransformCommand);
    }

    [Fact]
    public void TheSubRingChoosesTheModeOfAnExtrusionThroughTheCard()
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        rig.Hold(rig.OnFront);
        rig.MoveTo(rig.Sector(SelectionActions.IdExtrude));
        // Resting on the entry brings out its ring of sub-modes.
        rig.Test.StepSeconds(0.3);
        Assert.Equal(3, rig.Viewport.PieSubCountForTest);
        // Index 2 of 3 is the last sub-sector, and the release out there chooses the mode and
        // opens the card.
        rig.Release(rig.PiePoint(PieSectorHit.SubSectorCenterDeg(2, 3, rig.SectorDeg(SelectionActions.IdExtrude)), 150));
        Assert.Equal("by-polygon", rig.Test.Host.Prefs.GetString("pie.submode.extrude"));

        rig.Test.Type("25");
        // Until it is confirmed the extrusion is only a ghost: four preview points, and still six
        // faces in the mesh.
        Assert.Equal((4, 6), (rig.Viewport.GhostPointCountForTest, rig.Poly.FaceCount));
        rig.Test.Press(Key.Enter);
        // Enter adds four side walls to the six faces. The typed 25 moves the front by 0.25, from
        // Z = -0.5 to -0.75.
        Assert.Equal((0, 10), (rig.Viewport.GhostPointCountForTest, rig.Poly.FaceCount));
        Assert.Equal(-0.75f, rig.Positions.Min(position => position.Z), 4);
        Assert.Equal("已挤出 1 面（按面）", rig.ToastText);
    }

    [Theory]
    [InlineData("press beside")]
    [InlineData("other object")]
    [InlineData("undo")]
    public void APushPullPreviewIsTakenBackUnlessApplied(string ending)
    {
        using var rig = new ViewportRig();
        var before = rig.Positions;
        // Puts a step in the history without moving a vertex, so the positions can be compared
        // with the ones before whichever ending is tested.
        rig.Viewport.RunCommand(new FlipFacesCommand(rig.Object.Guid, [0]));
        rig.SelectFront();
        rig.Viewport.OpenParamCardFor(SelectionActions.IdPushPull);
        rig.Studio.Settle();
        rig.Card.SetFieldTextForTest(0, "10");
        // The second value replaces the first. If previews added up, the greatest distance would
        // be 0.3 and not 0.2.
        rig.Card.SetFieldTextForTest(0, "20");
        Assert.Equal(0.2f, rig.Positions.Zip(before, Vector3.Distance).Max(), 4);

        if (ending == "press beside")
            rig.Test.Click(rig.Screen(new Vector3(-1, 0, 0)));
        else if (ending == "undo")
            rig.Viewport.Undo();
        else
            rig.AddObject();

        Assert.False(rig.Card.IsOpen);
        Assert.Equal(before, rig.Positions);
        // Making another object current starts an empty selection; the other two endings keep it.
        Assert.Equal(ending != "other object", rig.Selection.HasSelection);
    }

    [Fact]
    public void ADragRebuildsTheDisplayMeshOnceAtItsEnd()
    {
        using var rig = new ViewportRig();
        // Counts rebuilds by their log lines, so the test depends on the wording of that message.
        int Rebuilds() => rig.Test.LogLines.Count(line => line.StartsWith("[Binder] rebuilt"));
        rig.SelectFront();
        var (start, rebuilds, before) = (rig.Gizmo, Rebuilds(), rig.Positions);

        rig.Hold(start + OnArm, 0);
        for (int step = 1; step <= 6; step++)
            rig.MoveTo(start + OnArm + new Vector2(10 * step, 3 * step));
        // While the pointer is down the vertices move, but the full rebuild is put off.
        Assert.Equal(rebuilds, Rebuilds());
        rig.Release(start + BeyondArm);

        Assert.Equal(rebuilds + 1, Rebuilds());
        // The gizmo must end 60 pixels to the right of its start, exactly as far as the pointer
        // travelled from where it took hold.
        Assert.True(Vector2.Distance(start + BeyondArm - OnArm, rig.Gizmo) < 0.5f);

        // Undo and redo rebuild in full too, or the normals would stay those of the drag.
        rig.Viewport.Undo();
        // A frame of its own for the undo and for the redo, so that each makes its own rebuild and
        // the count reaches three with that of the drag.
        rig.Test.Step();
        ViewportRig.AssertNear(before, rig.Positions);
        rig.Viewport.Redo();
        rig.Test.Step();
        Assert.Equal(rebuilds + 3, Rebuilds());
    }

    /// <summary>
    /// The neutral value is the total that amounts to no change: 0 for a move or a turn, 100 for a
    /// scale. The rotation goes from (88, 0) to (62, 62), which is still about 88 from the centre
    /// and so an eighth of a turn along the ring.
    /// </summary>
    [Theory]
    [InlineData(TransformCommandKind.Move, 45, 105, 0, "0", "已精确移动 Δ(0, 0, 0)")]
    [InlineData(TransformCommandKind.Scale, 45, 75, 0, "100", "已精确缩放 100%")]
    [InlineData(TransformCommandKind.Rotate, 88, 62, 62, "0", "已精确旋转 0°")]
    public void TheBubbleCorrectsADragToATypedTotal(
        TransformCommandKind kind, int grab, int toX, int toY, string neutral, string toast)
    {
        using var rig = new ViewportRig();
        var before = rig.Positions;
        rig.SelectFront();
        rig.Viewport.SetTransformCommand(kind);
        rig.DragGizmo(new Vector2(grab, 0), new Vector2(toX, toY));
        var dragged = rig.Positions;
        Assert.NotEqual(before, dragged);

        rig.Studio.Click("value-bubble");
        // Typed first so that the neutral value really is a change of the field, and to show that
        // the second entry replaces the first.
        rig.Card.SetFieldTextForTest(0, "7");
        rig.Card.SetFieldTextForTest(0, neutral);
        rig.Card.Apply();

        Assert.Equal(toast, rig.ToastText);
        ViewportRig.AssertNear(before, rig.Positions);
        // The correction is a step of its own: the first undo brings back the dragged shape, the
        // second the shape before the drag.
        rig.Viewport.Undo();
        ViewportRig.AssertNear(dragged, rig.Positions);
        rig.Viewport.Undo();
        ViewportRig.AssertNear(before, rig.Positions);
    }

    [Fact]
    public void TheExactCardRecordsOnlyWhatItReallyApplied()
    {
        using var rig = new ViewportRig();
        var viewport = rig.Viewport;
        rig.SelectFront();
        // An undo and an unrelated command both make the drag's value stale, so the card must no
        // longer open for it.
        foreach (var interrupt in (Action[])[() => viewport.Undo(), () => viewport.RunCommand(rig.Nudge())])
        {
            rig.DragGizmo(OnArm, BeyondArm);
            Assert.True(viewport.ExactValueArmedForTest);
            interrupt();
            Assert.False(viewport.OpenExactValueCard());
        }

        // More than the card's range, so that it starts from a clamped value.
        viewport.SetTransformCommand(TransformCommandKind.Rotate);
        var center = rig.Gizmo;
        rig.Hold(center + new Vector2(88, 0), 0);
        // Goes round in moves of 60 degrees up to 510 and lets go at 540. A single jump could only
        // be read as the shortest way, while these small ones add up to more than a full turn.
        for (int degrees = 150; degrees < 540; degrees += 60)
            rig.MoveTo(center + PieSectorHit.DirOfDeg(degrees) * 88);
        rig.Release(center + PieSectorHit.DirOfDeg(540) * 88);
        int depth = viewport.UndoDepthForTest;
        Assert.True(viewport.OpenExactValueCard());
        rig.Card.Apply();
        // Applying without an edit must record nothing, although the clamped start differs from
        // the real angle.
        Assert.Equal(depth, viewport.UndoDepthForTest);

        viewport.SetTransformCommand(TransformCommandKind.Move);
        rig.DragGizmo(OnArm, BeyondArm);
        viewport.OpenExactValueCard();
        rig.Card.SetFieldTextForTest(1, "5");
        rig.AddObject();
        // One step for the drag and one for the typed value, which is recorded when adding an
        // object closes the card, on the history of the object that it belongs to.
        Assert.Equal(depth + 2, viewport.StackFor(rig.Object.Guid).Count);
    }

    // A scale under the smallest one the maths divides by is the object's own, and no gesture may round it up unseen.
    [Theory]
    [InlineData(TransformCommandKind.Move, 45, 45)]
    [InlineData(TransformCommandKind.Move, 45, 105)]
    [InlineData(TransformCommandKind.Rotate, 64, 45)]
    [InlineData(TransformCommandKind.Scale, 45, 45)]
    [InlineData(TransformCommandKind.Scale, 45, 75)]
    [InlineData(null, 0, 0)]
    public void AFlattenedObjectKeepsItsScaleThroughEveryGestureAndItsUndo(
        TransformCommandKind? kind, int grab, int to)
    {
        using var rig = new ViewportRig();
        var flat = new Vector3(1, 1, 1e-6f);
        // Set directly and not by a command, so undoing to the very bottom has to arrive at this
        // transform.
        rig.Object.SetTransform(Vector3.Zero, Vector3.Zero, flat);
        rig.Test.Step(2);
        if (kind is { } gesture)
        {
            rig.Viewport.SetTransformCommand(gesture);
            // For a rotation the end is (45, 45), about 64 from the centre, which keeps the
            // pointer on the ring. Rows with equal numbers press the handle without moving it.
            rig.DragGizmo(new Vector2(grab, 0), new Vector2(to, gesture == TransformCommandKind.Rotate ? to : 0));
        }
        else
        {
            rig.Studio.Root.Get<FloatField>("korvane-position-1").Value = 0.5f;
        }

        // Compared exactly, since a tolerance would hide a scale that had been rounded up.
        Assert.Equal(flat.Z, rig.Object.ScaleZ);
        var done = rig.Object.ScaleVector;
        // Undoes until nothing is left; the loop below then redoes everything, and both ends must
        // match exactly.
        while (rig.Viewport.Undo() is not null)
        {
        }
        Assert.Equal(flat, rig.Object.ScaleVector);
        while (rig.Viewport.Redo() is not null)
        {
        }
        Assert.Equal(done, rig.Object.ScaleVector);
    }

    [Theory]
    [InlineData(TransformCommandKind.Move, 45, 105, 0, "已移动对象")]
    [InlineData(TransformCommandKind.Scale, 45, 75, 0, "已缩放对象 150%")]
    [InlineData(TransformCommandKind.Rotate, 64, 45, 45, "已旋转对象 45°")]
    public void AnObjectDragFollowsThePointerAndIsOneStep(TransformCommandKind kind, int grab, int toX, int toY, string toast)
    {
        using var rig = new ViewportRig();
        rig.Viewport.SetTransformCommand(kind);
        var (from, to, marker) = (new Vector2(grab, 0), new Vector2(toX, toY), rig.Screen(Vector3.UnitX));
        // Taking hold of the gizmo and letting go in the same place must leave no step.
        rig.DragGizmo(from, from);
        Assert.False(rig.Viewport.CanUndo);

        rig.DragGizmo(from, to);
        Assert.Equal(toast, rig.ToastText);
        // The point one unit along X shows where the object went on screen. A cosine above 0.99
        // lets its direction differ from the pointer's by about 8 degrees, whether the object
        // moved, grew or turned.
        Assert.True(Vector2.Dot(Vector2.Normalize(rig.Screen(Vector3.UnitX) - marker), Vector2.Normalize(to - from)) > 0.99f);
        rig.Viewport.Undo();
        // One undo is enough, so the whole drag was a single step.
        Assert.True(rig.Object.IsIdentityTrs);
    }

    [Theory]
    [InlineData("korvane-position-0", 0.05f)]
    [InlineData("korvane-scale", 2f)]
    public void ATransformTypedDuringAnObjectDragUndoesToBeforeTheDrag(string field, float value)
    {
        using var rig = new ViewportRig();
        rig.Viewport.SetTransformCommand(TransformCommandKind.Move);
        rig.Hold(rig.Gizmo + OnArm, seconds: 0);
        rig.MoveTo(rig.Gizmo + BeyondArm);
        Assert.False(rig.Object.IsIdentityTrs);

        // Typed while the pointer is still down, in the middle of the drag.
        rig.Studio.Root.Get<FloatField>(field).Value = value;
        rig.Release(rig.Gizmo);
        Assert.True(rig.Viewport.Undo() is ObjectTransformCommand);
        Assert.True(rig.Object.IsIdentityTrs, $"{rig.Object.PositionVector} {rig.Object.ScaleVector}");
        // The drag and the typed value together left one step, and undoing it went back to before
        // both.
        Assert.False(rig.Viewport.CanUndo);
    }

    [Fact]
    public void TheMagnetWorksOnATransformedObjectAndItsWeldUndoesFully()
    {
        using var rig = new ViewportRig();
        // Moved, turned by 30 degrees and scaled to 0.7, so a magnet that mixed up local and world
        // space would miss the pointer.
        rig.Object.SetTransform(new Vector3(0.2f, 0.1f, 0), new Vector3(0, 0, 30), new Vector3(0.7f));
        var before = rig.Positions;
        int[] front = [.. rig.Poly.GetLoop(rig.FrontFace)];
        rig.Select(SubObjectLevel.Vertex, front[0]);
        rig.Viewport.SetTool(ToolKind.Weld);
        var source = rig.Screen(before[front[0]]);

        rig.Test.Drag(source, source + new Vector2(0, -60));
        // No vertex is near, so the dragged one has to follow the pointer to within half a pixel.
        Assert.True(Vector2.Distance(source + new Vector2(0, -60), rig.Screen(rig.Positions[front[0]])) < 0.5f);
        rig.Viewport.Undo();

        // Dropped three pixels off the neighbour in each direction, close enough for the magnet to
        // pull it in.
        rig.Test.Drag(source, rig.Screen(before[front[1]]) + new Vector2(3, 3));
        Assert.Equal("已焊接 2 点", rig.ToastText);
        // Counts the vertices that faces still use: eight corners less the one that was welded
        // away.
        Assert.Equal(7, rig.Poly.CornerVertices.ToArray().Distinct().Count());
        rig.Viewport.Undo();
        ViewportRig.AssertNear(before, rig.Positions);
    }

    [Fact]
    public void AVertexMarkerKeepsItsSizeWhenTheObjectCarriesTheDistance()
    {
        using var rig = new ViewportRig();
        rig.Select(SubObjectLevel.Vertex, rig.Poly.GetLoop(rig.FrontFace)[0]);
        rig.Viewport.ToggleLassoTool();
        int inPlace = MarkerPixels();

        // The same box on screen, from vertices that lie far behind it.
        var offset = new Vector3(0, 0, 20);
        // The vertices go 20 back and the object 20 forward, so the box stays in place in the
        // world while its local coordinates lie far off. A marker sized from local distance alone
        // would change.
        rig.Poly.SetPositions([.. Enumerable.Range(0, rig.Poly.VertexCount)], rig.Positions, offset);
        rig.Object.MarkRenderDirty();
        rig.Object.SetTransform(-offset, Vector3.Zero, Vector3.One);

        // The lower limit makes sure that a marker was found at all, since two empty counts would
        // also agree.
        Assert.InRange(inPlace, 200, 600);
        Assert.InRange(MarkerPixels(), inPlace - 20, inPlace + 20);

        int MarkerPixels()
        {
            rig.Studio.Settle();
            // Takes a pixel for part of the marker if its red exceeds green and blue by more than
            // 80 each.
            return rig.Test.Host.Graphics.CaptureWindow().Pixels.Count(pixel => pixel.R > pixel.G + 80 && pixel.R > pixel.B + 80);
        }
    }

    [Theory]
    [InlineData("paint")]
    [InlineData("uv")]
    [InlineData("settings")]
    public void TheBubbleAndTheLassoStayInTheModelingWorkspace(string next)
    {
        using var rig = new ViewportRig();
        var viewport = rig.Viewport;
        viewport.RunCommand(new UvUnwrapCommand(rig.Object.Guid, null));
        rig.SelectFront();
        rig.DragGizmo(OnArm, BeyondArm);
        viewport.ToggleLassoTool();
        // Makes sure that the bubble was there to begin with, or its absence later would prove
        // nothing.
        Assert.True(StudioRig.IsVisible(rig.Studio["value-bubble"]));

        if (next == "paint")
            Assert.True(viewport.EnterPaintMode());
        else if (next == "uv")
            viewport.UvEditor!.SetOpen(true);
        else
            rig.Studio.Click("btn-settings");
        rig.Studio.Settle();

        Assert.False(StudioRig.IsVisible(rig.Studio["value-bubble"]));
        // The settings panel hides the bubble but keeps the lasso on, while painting and the UV
        // editor switch it off.
        Assert.Equal(next == "settings", viewport.LassoToolActive);
    }

    [Fact]
    public void TheLassoIsGoodForOneStroke()
    {
        using var rig = new ViewportRig();
        rig.Studio.Click("btn-vertex");
        rig.Studio.Click("btn-lasso");
        Assert.True(rig.Studio["btn-lasso"].HasClass("k-btn--active"));

        // The stroke runs round the right half of the view, X from 0 to 1, and so encloses the two
        // front corners at X = 0.5.
        rig.Hold(rig.Screen(new Vector3(0, -1, 0)));
        rig.MoveTo(rig.Screen(new Vector3(1, -1, 0)));
        rig.MoveTo(rig.Screen(new Vector3(1, 1, 0)));
        rig.Release(rig.Screen(new Vector3(0, 1, 0)));

        // Back faces are ignored, so the two corners behind the front face stay out.
        Assert.Equal([(0.5f, -0.5f), (0.5f, -0.5f)],
            rig.Selection.SelectedIndices().Select(vertex => (rig.Positions[vertex].X, rig.Positions[vertex].Z)));
        Assert.False(rig.Studio["btn-lasso"].HasClass("k-btn--active"));
    }

    [Fact]
    public void FocusViewAbandonsADragAndASaveFinishesIt()
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        var (before, start) = (rig.Positions, rig.Gizmo);
        rig.Hold(start + OnArm, 0);
        rig.MoveTo(start + BeyondArm);
        rig.Viewport.SetFocusView(true);
        rig.Viewport.SetFocusView(false);
        // The drag was already given up, so this late release must not apply it.
        rig.Release(start + BeyondArm);
        Assert.Equal(before, rig.Positions);

        rig.Hold(start + OnArm, 0);
        rig.MoveTo(start + BeyondArm);
        // Called with the pointer still down. A depth of 1 shows that this drag was recorded, and
        // also that the abandoned one before it was not.
        rig.Viewport.ApplyPendingWorkspaceEdits();
        Assert.Equal(1, rig.Viewport.UndoDepthForTest);
    }

    [Theory]
    [InlineData(30, 40, 0, 1)]
    [InlineData(-150, 35, 70, 1)]
    [InlineData(200, -50, 10, -1)]
    public void TheModelFollowsThePointerRoundEveryRing(float x, float y, float z, float mirror)
    {
        using var rig = new ViewportRig();
        var star = rig.Studio.Doc.AddMesh(Octahedron());
        // The last row mirrors the object along X, which reverses its handedness and could make a
        // ring turn against the pointer.
        star.SetTransform(new Vector3(0.3f, -0.2f, 0), new Vector3(x, y, z), new Vector3(mirror, 1, 1));
        rig.Studio.Doc.SetCurrent(star);
        rig.Viewport.SetTransformCommand(TransformCommandKind.Rotate);
        // Selects the whole body as an element, so the ring rotates vertices with a RotateCommand
        // and not the object.
        rig.Select(SubObjectLevel.Element, 0);
        var centre = rig.Screen(Vector3.Zero);

        foreach (var ring in new[] { GizmoRing.X, GizmoRing.Y, GizmoRing.Z, GizmoRing.ScreenNormal })
        {
            var press = RingPoint(rig, ring);
            var (sin, cos) = MathF.SinCos(float.DegreesToRadians(40));
            var offset = press - centre;
            Vector2[] before = [.. star.Poly!.Positions.ToArray().Select(rig.Screen)];
            // Turns the press point by 40 degrees round the centre, so the pointer follows a
            // circle and its sweep is positive.
            rig.Test.Drag(press, centre + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos));

            // Points on the ring's plane through the pivot show the turn on screen; those on its axis stay.
            var sweeps = before.Select((start, vertex) => (start, end: rig.Screen(star.Poly.GetPosition(vertex))))
                .Where(move => Vector2.Distance(move.start, centre) > 8 && Vector2.Distance(move.start, move.end) > 1)
                .Select(move => DragMath.SweepDegrees(DragMath.ScreenAngle(move.start, centre), DragMath.ScreenAngle(move.end, centre)))
                .ToArray();
            // Without this the next check would pass on an empty list, as when nothing moved.
            Assert.True(sweeps.Length >= 2, $"The {ring} ring turned nothing.");
            Assert.All(sweeps, sweep => Assert.True(sweep > 0, $"The {ring} ring turned against the pointer."));
            // Also puts the body back, so the next ring starts from the same shape.
            Assert.IsType<RotateCommand>(rig.Viewport.Undo());
        }
    }

    /// <summary>A point of the ring's outline where a press grabs that ring.</summary>
    private static Vector2 RingPoint(ViewportRig rig, GizmoRing ring)
    {
        var (camera, centre) = (new ScreenOfLocal(rig), rig.Viewport.SelectionCentroid());
        // The local length that covers one pixel at the gizmo. Axis rings are built in local
        // space, so their pixel radius is multiplied by it; the screen ring is built in pixels and
        // needs no conversion.
        float pixel = rig.Viewport.LocalGizmoPixelSize(centre);
        Span<Vector2> outline = stackalloc Vector2[TransformGizmoHit.RingSegments];
        if (ring == GizmoRing.ScreenNormal)
            TransformGizmoHit.BuildScreenNormalRingScreen(outline, camera.WorldToScreen(centre), GizmoGeometry.MainRingRadiusPx);
        else
            TransformGizmoHit.BuildAxisRingScreen(outline, camera, centre, TransformGizmoHit.RingAxisWorld(ring), GizmoGeometry.AxisRingRadiusPx * pixel);
        // The farthest such point, so that a turn carries the pointer well away from the press.
        var centreScreen = camera.WorldToScreen(centre);
        Vector2? best = null;
        foreach (var point in outline)
        {
            // Points where rings cross may be taken by another ring, so a point counts only if the
            // hit test names this one. While best is null the distance to beat is 0, so the first
            // hit away from the centre is accepted.
            if (TransformGizmoHit.HitRing(point, camera, centre, pixel, out _) == ring
                && !(Vector2.Distance(point, centreScreen) <= Vector2.Distance(best ?? centreScreen, centreScreen)))
                best = point;
        }
        return best ?? throw new InvalidOperationException($"The {ring} ring cannot be grabbed from this side.");
    }

    /// <summary>The six unit points on the axes, joined into eight triangles.</summary>
    private static EditablePoly Octahedron()
    {
        var poly = new EditablePoly();
        // Gives indices 0 and 1 to the two ends of X, 2 and 3 to Y, 4 and 5 to Z, each 0.5 from
        // the centre; the loops below rely on this order.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            poly.AddVertices([axis * 0.5f, -axis * 0.5f]);
        // Four triangles round vertex 2 and four round vertex 3, listed in the same turning
        // direction seen from outside, so that the normals point outwards.
        foreach (int[] loop in (int[][])[[2, 4, 0], [2, 0, 5], [2, 5, 1], [2, 1, 4], [3, 0, 4], [3, 5, 0], [3, 1, 5], [3, 4, 1]])
            poly.AddFace(loop);
        return poly;
    }

    /// <summary>Only the projection of the current object's points, which is all that ring outlines need.</summary>
    private sealed class ScreenOfLocal(ViewportRig rig) : IDragCamera
    {
        /// <summary>
        /// Throws, as does the ray below, so that a ring outline that came to need more than
        /// projection would fail at once and not use a made-up value.
        /// </summary>
        public Vector3 Forward => throw new NotSupportedException();

        public Ray ScreenPointToRay(Vector2 screen) => throw new NotSupportedException();

        public Vector2 WorldToScreen(Vector3 position) => rig.Screen(position);
    }
}
