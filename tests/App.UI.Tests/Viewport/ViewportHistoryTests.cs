/*
 * Exercises the viewport's undo and redo, its refusal of commands, its selection upkeep and its
 * history memory budget. Most tests build a ViewportRig, change the scene by mouse drags or
 * commands, then check what Undo and Redo return and what the mesh, selection and toast show
 * afterwards. Where only a command's kind, target or size matters, the private Step record stands
 * in for a real edit. Each test creates and disposes its own rig or host, so no state passes
 * between them.
 */
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class ViewportHistoryTests
{
    /// <summary>
    /// Typed long because 2048 * MiB is 2^31, one more than an int can hold.
    /// </summary>
    private const long MiB = 1 << 20;

    [Fact]
    public void UndoBringsBackExactlyWhatAStrongShrinkOrADragRoundedAway()
    {
        using var rig = new ViewportRig(PrimitiveParams.Cylinder(0.6f, 0.5f, 8));
        var start = rig.Positions;
        int[] all = [.. Enumerable.Range(0, start.Length)];
        rig.Select(SubObjectLevel.Vertex, [.. all.Select(vertex => (long)vertex)]);
        rig.DragGizmo(new Vector2(0, 45), new Vector2(0, 200));
        // Repeated shrinking by the smallest factor loses float precision that scaling back up
        // could not recover, so undo cannot rely on the inverse scale.
        for (int i = 0; i < 4; i++)
            rig.Viewport.RunCommand(new ScaleCommand(rig.Object.Guid, all, Vector3.One, Vector3.Zero, ScaleCommand.MinFactor));

        // One step for the whole drag plus four scales makes five.
        Assert.Equal(5, rig.Viewport.UndoDepthForTest);
        while (rig.Viewport.Undo() is not null) { }
        // Compares exactly, without the tolerance of AssertNear, since near-equal positions would
        // hide rounding drift.
        Assert.Equal(start, rig.Positions);
    }

    [Fact]
    public void UndoWalksAllStacksNewestFirstAndANewStepEndsEveryRedo()
    {
        using var rig = new ViewportRig();
        var (viewport, scene) = (rig.Viewport, rig.Studio.Find<SceneRoot>());
        var first = rig.Nudge();
        viewport.RunCommand(first);
        var add = new SceneAddModelCommand(rig.Poly.Clone(), "B");
        // Applied to the document by hand before the push, because second needs the added object
        // as its target.
        var added = add.Apply(scene.Doc);
        scene.GlobalUndo.Push(add);
        var second = rig.Nudge(added);
        viewport.RunCommand(second);
        // Makes the first object current again, so the next undo has to switch back to the added
        // object by itself.
        scene.Doc.SetCurrent(rig.Object);

        Assert.Same(second, viewport.Undo());
        Assert.Same(added, viewport.CurrentObject);
        Assert.Same(add, viewport.Undo());
        Assert.Same(first, viewport.Undo());
        Assert.Null(viewport.Undo());
        Assert.Same(first, viewport.Redo());
        // The add is undone but can still be redone, so the added object's history has to stay
        // reachable. Once a new step ends that redo, the lookup below returns null.
        Assert.NotNull(scene.GlobalUndo.FindObjectHistory!(added.Guid));

        viewport.RunCommand(rig.Nudge());
        Assert.False(viewport.CanRedo);
        Assert.Null(scene.GlobalUndo.FindObjectHistory!(added.Guid));
    }

    [Fact]
    public void RefusedCommandsChangeAndRecordNothing()
    {
        using var rig = new ViewportRig();
        var before = rig.Positions;

        Assert.False(rig.Viewport.TryRunCommand(rig.Nudge(new SceneObject())));
        Assert.Equal("编辑对象已切换，请重新选择后操作", rig.ToastText);
        // Vertex 0 exists and 99 does not, so the whole list must be checked before anything
        // moves; otherwise vertex 0 would already have shifted when the command is refused.
        Assert.False(rig.Viewport.TryRunCommand(new VertexDragCommand(rig.Object.Guid, [0, 99], Vector3.One)));
        // .NET argument exceptions append "(Parameter 'name')" to their message; the toast must
        // not show that raw text.
        Assert.DoesNotContain("Parameter", rig.ToastText);

        Assert.Equal(before, rig.Positions);
        Assert.False(rig.Viewport.CanUndo);
    }

    [Fact]
    public void PaintModeAllowsOnlyStrokesAndTheirUndo()
    {
        using var rig = new ViewportRig(PrimitiveParams.Plane(0.5f, 1));
        var viewport = rig.Viewport;
        // Leaves a modelling step in the history before painting starts. The last Undo meets that
        // step and must refuse it with a toast instead of reverting it.
        viewport.RunCommand(new UvUnwrapCommand(rig.Object.Guid, null));
        Assert.True(viewport.EnterPaintMode());

        Assert.False(viewport.TryRunCommand(rig.Nudge()));
        Assert.Equal("绘画模式只能绘画；请切换到建模后编辑模型", rig.ToastText);
        Assert.True(viewport.TryRunCommand(new Step(rig.Object.Guid, UndoCommandType.PaintStroke)));
        Assert.NotNull(viewport.Undo());
        Assert.False(viewport.CanUndo);
        Assert.Null(viewport.Undo());
        Assert.Equal("绘画模式不能撤销或重做模型编辑；请切换到建模", rig.ToastText);
    }

    [Theory]
    [InlineData(UvPaintChoice.Keep, true)]
    [InlineData(UvPaintChoice.Discard, false)]
    public void AUvEditOfAPaintedObjectWaitsForTheChoice(UvPaintChoice choice, bool keepsPaint)
    {
        using var rig = StudioRig.WithRobot();
        var (viewport, robot) = (rig.Find<SceneViewport>(), rig.Doc.Current!);
        viewport.RunCommand(new Step(robot.Guid, UndoCommandType.PaintStroke));
        int uvVersion = robot.UvVersion;

        Assert.False(viewport.TryRunCommand(new Step(robot.Guid, UndoCommandType.UvDrag)));
        // A second refused edit replaces the one already waiting, so only UvRotate runs once the
        // choice is made.
        Assert.False(viewport.TryRunCommand(new Step(robot.Guid, UndoCommandType.UvRotate)));
        viewport.ResolvePaintUvPrompt(choice);

        Assert.Equal([UndoCommandType.UvRotate], viewport.StackFor(robot.Guid).UndoTypesForTest);
        // Step edits nothing itself, so this single increase comes from the viewport's own
        // handling of UV commands.
        Assert.Equal(uvVersion + 1, robot.UvVersion);
        Assert.Equal(keepsPaint, robot.HasPaint);
        Assert.False(viewport.PaintUvPromptPendingForTest);
    }

    [Fact]
    public void TheSelectionNeverKeepsIdsThatAreGone()
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        SelectionActions.Execute(rig.Viewport, SelectionActions.IdDelete);
        // The first delete emptied the selection, so the second has nothing to act on and the box
        // keeps five of its six faces.
        Assert.Null(SelectionActions.Execute(rig.Viewport, SelectionActions.IdDelete));
        Assert.Equal(5, rig.Poly.FaceCount);

        rig.Select(SubObjectLevel.Face, 0);
        SelectionActions.Execute(rig.Viewport, SelectionActions.IdExtrude);
        // Picks one face that predates the extrusion and one that it appended; undoing it removes
        // only the latter, leaving 1.
        rig.Select(SubObjectLevel.Face, 1, rig.Poly.FaceCount - 1);
        rig.Viewport.Undo();
        Assert.Equal([1], rig.Selection.SelectedIndices());
        rig.Viewport.Undo();
        // With six faces back, index 1 is still in range, so a mere range check would wrongly keep
        // it.
        Assert.False(rig.Selection.HasSelection);
    }

    [Fact]
    public void RegeneratingAPrimitiveAndItsUndoAndRedoEachClearTheSelection()
    {
        using var rig = new ViewportRig();
        var (box, sphere) = (PrimitiveParams.Box(new Vector3(0.5f)), PrimitiveParams.Sphere(0.5f, 8, 4));
        var regenerate = new PrimitiveEditCommand(rig.Object.Guid, box, sphere, _ => { });
        // The order matters: undo needs the executed command, and redo needs the undo.
        Action[] steps = [() => rig.Viewport.RunCommand(regenerate), () => rig.Viewport.Undo(), () => rig.Viewport.Redo()];
        foreach (var step in steps)
        {
            // Face 0 exists throughout, but is another face each time.
            rig.Select(SubObjectLevel.Face, 0);
            step();
            Assert.False(rig.Selection.HasSelection);
        }
    }

    [Fact]
    public void TheBudgetDropsRedoStepsAndThenTheOldestOfAnyStack()
    {
        using var rig = new ViewportRig();
        var viewport = rig.Viewport;
        SceneObject[] owners = [rig.Object, rig.AddObject(), rig.AddObject(), rig.AddObject()];
        foreach (var owner in owners)
            viewport.StackFor(owner.Guid).Push(new Step(owner.Guid, UndoCommandType.VertexDrag, 30 * MiB));
        // Reverts the last owner's step, the newest, turning its 30 MiB into redo history.
        viewport.Undo();

        Assert.Throws<ArgumentOutOfRangeException>(() => viewport.SetAggregateHistoryBudget(64 * MiB - 1));
        viewport.SetAggregateHistoryBudget(64 * MiB);

        // The four steps total 120 MiB. Dropping the redo step leaves 90, and dropping the first
        // owner's step, the oldest, leaves 60, which fits into 64.
        Assert.Equal([0, 1, 1, 0], owners.Select(owner => viewport.StackFor(owner.Guid).Count));
        Assert.False(viewport.CanRedo);
        Assert.Equal("累计历史达到估算内存预算，已移除2步历史（估算60.0 MiB）；当前编辑结果保留", rig.ToastText);
    }

    /// <summary>
    /// Both ends, 64 and 2048 MiB, are accepted; a value outside falls back to 256 rather than to
    /// the nearest limit.
    /// </summary>
    [Theory]
    [InlineData(63, 256)]
    [InlineData(64, 64)]
    [InlineData(2048, 2048)]
    [InlineData(2049, 256)]
    public void AStoredBudgetCountsOnlyWithinItsRange(int stored, int expected)
    {
        using var test = new TestHost();
        // Stored before the viewport is added, so that the viewport finds it.
        test.Host.Prefs.SetInt(SceneViewport.AggregateHistoryBudgetPreference, stored);
        Assert.Equal(expected * MiB, test.Add<SceneViewport>().AggregateHistoryBudget);
    }

    /// <summary>
    /// Carries only a target, a type and a claimed size. Its empty Execute and Revert leave the
    /// mesh alone, and the default size of 0 adds nothing towards the budget.
    /// </summary>
    private sealed record Step(Guid TargetGuid, UndoCommandType CommandType, long EstimatedRetainedBytes = 0)
        : IUndoCommand, IUndoMemoryCost
    {
        public void Execute(EditablePoly poly) { }

        public void Revert(EditablePoly poly) { }
    }
}
