/*
 * Runs 2400 acts from a fixed seed; the minimum counts keep a run that hardly did anything from
 * passing.
 */
using Velk.Soak;
using Xunit.Abstractions;

namespace Velk.Studio.Tests;

public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void AShortSoakInAllThreeWorkspacesFindsNothing()
    {
        var run = new SoakRun(seed: 1, acts: 2400, output.WriteLine);
        run.Execute();

        Assert.Empty(run.Problems);
        Assert.All(run.ActsByWorkspace, acts => Assert.True(acts > 30, run.Summary));
        Assert.True(run.UndoneSteps > 50, run.Summary);
    }
}
