/*
 * Checks how a ScenarioRun reports trouble in its Problems and how a Verdict combines its claims.
 * Behave plays a small scenario whose one word decides what goes wrong, and each row names the
 * last problem expected of it.
 */
using System.Collections;
using Velk.App.EditorTools;
using Velk.Platform;
using Velk.Smoke;

namespace Velk.Studio.Tests;

public class SmokeRunnerTests
{
    [Theory]
    [InlineData("pass", null)]
    [InlineData("provoke", null)]
    [InlineData("fail", "1 of 2 steps failed")]
    [InlineData("log", "logged error: [Test] unexpected")]
    [InlineData("throw", "no summary")]
    public void ARunPassesOnlyWhenNothingWentWrong(string behaviour, string? problem)
    {
        // "[Test] wanted" contains the provoked error and is let pass, while "[Test] unexpected"
        // is reported.
        var scenario =
            Scenario.Audit("Probe", () => Behave(behaviour)) with { WantsFixture = false, ProvokedErrors = ["wanted"] };
        var run = new ScenarioRun(scenario, Window.Smallest);

        run.Execute();

        // An empty list gives null, so the null rows demand no problem at all.
        Assert.Equal(problem, run.Problems.LastOrDefault());
    }

    [Fact]
    public void AScenarioThatNeverEndsTimesOut()
    {
        // The condition is never true, so only the one-second limit ends the run.
        var endless = new Scenario("Probe", _ => () => false) { WantsFixture = false };
        var run = new ScenarioRun(endless, Window.Smallest) { TimeLimit = TimeSpan.FromSeconds(1) };

        run.Execute();

        Assert.StartsWith("timed out waiting for", run.Problems[0]);
    }

    [Fact]
    public void AVerdictFailsOnAFalseClaimButNotOnANote()
    {
        // A false value in a claim clears Ok, and a later true claim does not restore it.
        Verdict verdict = new Verdict("S00").Claim($" a={true} n={0.25f:0.#}").Note($" b={false}");
        Assert.Equal((true, "S00 a=True n=0.3 b=False"), (verdict.Ok, verdict.Label));
        Assert.False(verdict.Claim($" c={true}/{false}").Claim($" d={true}").Ok);
    }

    /// <summary>
    /// Throwing skips Finish, hence "no summary".
    /// </summary>
    private static IEnumerator Behave(string behaviour)
    {
        var report = new SmokeReport("Probe", ReportStyle.Audit("Probe"));
        report.Step(true, "first");
        yield return null;
        if (behaviour == "throw")
            throw new InvalidOperationException("broken");
        if (behaviour is "provoke" or "log")
            Log.Error(behaviour == "log" ? "[Test] unexpected" : "[Test] wanted");
        report.Step(behaviour != "fail", "second");
        report.Finish();
    }
}
