/*
 * Checks how an undo stack keeps, drops and prices its entries under a depth limit and a memory
 * budget. Tests build their stacks through NewStack, which logs budget trims in _trims, and mostly
 * push Step entries that change no mesh and cost what the test says. xUnit makes a new instance
 * for each test, so _trims and _poly start fresh.
 */
using Velk.Core.Mesh.Undo;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class UndoStackTests
{
    private readonly EditablePoly _poly = Cube();
    private readonly List<(int Count, long Bytes)> _trims = [];

    [Fact]
    public void DepthKeepsTheNewestAndPushingEndsRedo()
    {
        var stack = NewStack(2, 100_000);
        Step[] steps = [new(1000), new(1000), new(1000), new(10)];
        Array.ForEach(steps[..3], stack.Push);

        Assert.Same(steps[2], stack.PopUndo(_poly));
        stack.Push(steps[3]);

        // steps[1] costs 1000 and steps[3] counts as 256 although it states 10. Entries lost to
        // the depth limit or to a cut redo are not reported as budget trims.
        Assert.Equal((2, false, 1256), (stack.Count, stack.CanRedo, stack.EstimatedRetainedBytes));
        Assert.Empty(_trims);
    }

    [Fact]
    public void TheBudgetTakesTheFarthestRedoFirst()
    {
        var stack = NewStack(50, 100_000);
        Step[] steps = [new(1000), new(2000), new(4000)];
        Array.ForEach(steps, stack.Push);
        stack.PopUndo(_poly);
        stack.PopUndo(_poly);

        stack.SetMemoryBudget(3000);
        Assert.Equal((steps[0], steps[1]), (stack.PeekUndo, stack.PeekRedo));

        stack.Push(new PrimitiveCreateCommand(Guid.Empty, default));
        Assert.False(stack.CanUndo);
        // The new command costs 4096, more than the whole budget, so it goes along with steps[0]:
        // 1000 + 4096 = 5096. The 2000 of steps[1] is not in the sum because the push had already
        // ended redo.
        Assert.Equal([(1, 4000), (2, 5096)], _trims);
    }

    [Fact]
    public void MovingAnEntryRestampsAndRecostsIt()
    {
        UndoStack first = NewStack(50, 100_000), second = NewStack(50, 100_000);
        var step = new Step(1000);
        first.Push(step);
        second.Push(new Step(1000));
        Assert.True(second.UndoOrder > first.UndoOrder);

        step.EstimatedRetainedBytes = 3000;
        first.PopUndo(_poly);
        // The stack reads the cost again as the entry moves, so the total follows the change from
        // 1000 to 3000.
        first.PopRedo(_poly);

        Assert.True(first.UndoOrder > second.UndoOrder);
        Assert.Equal(3000, first.EstimatedRetainedBytes);
    }

    [Fact]
    public void AFailedUndoLeavesTheStack()
    {
        var stack = NewStack(50, 100_000);
        stack.Push(new CapBorderCommand(Guid.Empty, [0, 1, 2]));

        AssertRefused("无可撤销的封口面", () => stack.PopUndo(new EditablePoly()));
        // The entry must stay undoable and must not slip over to redo when its revert throws.
        Assert.Equal((true, false), (stack.CanUndo, stack.CanRedo));
    }

    private UndoStack NewStack(int depth, long budget)
    {
        var stack = new UndoStack(depth, budget);
        stack.BudgetTrimmed += (count, bytes) => _trims.Add((count, bytes));
        return stack;
    }

    private sealed class Step(long bytes) : IUndoCommand, IUndoMemoryCost
    {
        public UndoCommandType CommandType => UndoCommandType.VertexDrag;
        public Guid TargetGuid => Guid.Empty;
        public long EstimatedRetainedBytes { get; set; } = bytes;

        public void Execute(EditablePoly poly)
        {
        }

        public void Revert(EditablePoly poly)
        {
        }
    }
}
