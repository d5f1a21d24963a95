/*
 * Checks which memory saving the paint budget picks next, and how the residency list orders
 * objects and plans evictions. The order runs from the first to go to the last: acquiring moves an
 * object to the end, demoting moves it to the front.
 */
namespace Velk.Core.Paint.Tests;

public class PaintBudgetTests
{
    [Theory]
    [InlineData(112, 2048, true, PaintDowngradeStep.None)]
    [InlineData(111, 2048, true, PaintDowngradeStep.ReleasePbrAndCheckpoint)]
    [InlineData(64, 2048, false, PaintDowngradeStep.HalveTextureSize)]
    [InlineData(20, 1024, false, PaintDowngradeStep.None)]
    [InlineData(1, 1024, false, PaintDowngradeStep.ShrinkUndoStack)]
    public void TheExtrasGoBeforeTheResolution(long budgetMiB, int size, bool extras, PaintDowngradeStep expected) =>
        Assert.Equal(expected, PaintBudget.Decide(budgetMiB << 20, size, extras, extras));

    [Fact]
    public void ResidencyTrimsTheOldestUnprotectedObject()
    {
        Guid a = Guid.NewGuid(), b = Guid.NewGuid();
        var residency = new PaintResidency();
        residency.Acquire(a, 10);
        residency.Acquire(b, 20);
        residency.Acquire(a, 5);
        Assert.Equal([b, a], residency.Order);
        residency.Demote(a, 1);
        Assert.Equal([a, b], residency.Order);

        residency.Protect(a);
        List<PaintEviction> plan = [];
        Assert.Equal(1, residency.TrimToBudget(15, plan, 4));
        // Object a comes first but is protected, so b is chosen. Trimming only writes the plan:
        // the total stays at 1 + 20 = 21.
        Assert.Equal([new PaintEviction(b, PaintEvictionKind.DemoteToBase, 4)], plan);
        Assert.Equal(21, residency.TotalBytes);
        Assert.True(residency.Release(a));
        Assert.False(residency.IsProtected(a));
    }
}
