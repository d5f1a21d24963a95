/*
 * Checks the order of component callbacks, the nesting and cleanup of routines, and the thread on
 * which awaited work resumes. The tests drive a TestHost by hand and compare a list of strings
 * that callbacks and routines append to. Simulated time moves with the steps and not with the wall
 * clock, so waits are counted in steps.
 */
using System.Collections;
using Velk.Platform.Scenes;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class LifeCycleTests
{
    [Fact]
    public void ComponentsRunInOrderAndOneThatThrowsStopsNoOther()
    {
        using var host = new TestHost();
        List<string> calls = [];
        Node node = host.World.CreateNode("node");
        node.Add(new Recorder("late", calls, order: 1));
        node.Add(new Recorder("early", calls, order: 0) { Throws = true });

        host.Step();
        node.Active = false;
        host.Step();
        Assert.Null(host.World.Find<Recorder>());
        node.Destroy();

        // Enabling and disabling follow the order of adding, while start and update follow
        // UpdateOrder, so early (0) runs before late (1). The exception from early's update is
        // reported once, and late's update still runs. The second step adds no update, since the
        // node is inactive by then.
        Assert.Equal(
            [
                "late enable", "early enable", "early start", "late start", "early update", "late update",
                "late disable", "early disable", "early destroy", "late destroy",
            ],
            calls);
        Assert.Contains("Recorder.OnUpdate", Assert.Single(host.Errors));
    }

    [Fact]
    public void ARoutineStartsAtOnceNestsWaitsAndCleansUpWhenItsOwnerIsDestroyed()
    {
        using var host = new TestHost();
        List<string> calls = [];
        var owner = host.World.CreateNode("node").Add(new Recorder("", [], 0));

        Routine routine = owner.StartRoutine(Guarded("outer", Guarded("inner", Body())));
        Assert.Equal(["began"], calls);
        // A step is a sixtieth of a second, so 29 steps leave the 0.5 s wait open and the 30th
        // ends it.
        host.Step(29);
        Assert.Equal(["began"], calls);
        host.Step();
        owner.Destroy();

        Assert.Equal(["began", "half a second", "inner ended", "outer ended"], calls);
        Assert.False(routine.IsRunning);

        IEnumerator Body()
        {
            calls.Add("began");
            yield return Wait.Seconds(0.5);
            calls.Add("half a second");
            // This never comes true, so only destroying the owner can end the routine and run the
            // finally blocks, the inner one first.
            yield return Wait.Until(() => false);
        }

        IEnumerator Guarded(string name, IEnumerator inner)
        {
            try
            {
                yield return inner;
            }
            finally
            {
                calls.Add($"{name} ended");
            }
        }
    }

    [Fact]
    public void AwaitsResumeOnTheMainThreadAndDelaysFollowTheClock()
    {
        using var host = new TestHost();

        // The work itself runs on a pool thread, so equal ids show that the continuation was
        // brought back to this thread.
        Assert.Equal(Environment.CurrentManagedThreadId, host.Await(ThreadAfterWork()));

        Task delay = host.Host.Clock.Delay(1);
        host.Step(59);
        Assert.False(delay.IsCompleted);
        host.Step();
        Assert.True(delay.IsCompleted);

        static async Task<int> ThreadAfterWork()
        {
            await Task.Run(() => Thread.Sleep(5));
            return Environment.CurrentManagedThreadId;
        }
    }

    private sealed class Recorder(string name, List<string> calls, int order) : Component
    {
        public bool Throws { get; init; }

        protected internal override int UpdateOrder => order;

        protected override void OnEnable() => calls.Add($"{name} enable");

        protected override void OnStart() => calls.Add($"{name} start");

        protected override void OnUpdate()
        {
            calls.Add($"{name} update");
            if (Throws)
                throw new InvalidOperationException();
        }

        protected override void OnDisable() => calls.Add($"{name} disable");

        protected override void OnDestroy() => calls.Add($"{name} destroy");
    }
}
