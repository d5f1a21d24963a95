/*
 * Checks how long the host's loop may wait before its next frame, as told by RestTime: zero to go
 * on at once, a finite time until the next due work, or infinity when nothing is due. The tests
 * first step past the settling time, since RestTime gives zero until then, and then bring in a
 * reason to wake. Waiter supplies the component side, through a routine or by polling the clock.
 */
using System.Collections;
using System.Numerics;
using Velk.Platform.Scenes;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class RestTests
{
    private sealed class Waiter : Component
    {
        public bool Done { get; private set; }

        /// <summary>A due time polled each frame, as components without a timer do.</summary>
        public double? PollDue { get; set; }

        public void WaitFor(object wait) => StartRoutine(Body(wait));

        protected override void OnUpdate()
        {
            // WakeBy is asked for again in each update that comes too early. Once Done is set no
            // request is made, so the loop may rest.
            if (PollDue is not { } due || Done)
                return;
            if (Host.Clock.Now >= due)
                Done = true;
            else
                Host.Clock.WakeBy(due);
        }

        private IEnumerator Body(object wait)
        {
            yield return wait;
            Done = true;
        }
    }

    /// <summary>Steps past the settling time, so that the loop would wait now if nothing were due.</summary>
    private static void Settle(TestHost host) => host.StepSeconds(Host.SettleSeconds + 0.05);

    public static TheoryData<string> DueKinds => ["ui timer", "routine wait", "clock delay", "clock request"];

    [Theory]
    [MemberData(nameof(DueKinds))]
    public void TheLoopWaitsUntilTheNextDueTimeAndTheDueWorkThenRuns(string kind)
    {
        using var host = new TestHost();
        var clock = host.Host.Clock;
        Settle(host);
        bool fired = false;
        var waiter = host.Add<Waiter>();
        double due = clock.Now + 3;
        switch (kind)
        {
            case "ui timer":
                host.Host.Ui.Root.After(3000, () => fired = true);
                break;
            case "routine wait":
                waiter.WaitFor(Wait.Seconds(3));
                break;
            case "clock delay":
                // Running the continuation synchronously sets fired within the step that completes
                // the delay; queued to a pool thread, it could come after the assertion.
                _ = clock.Delay(3).ContinueWith(_ => fired = true, TaskContinuationOptions.ExecuteSynchronously);
                break;
            case "clock request":
                waiter.PollDue = due;
                break;
        }
        // Half a second passes here, so about 2.5 of the 3 seconds must be left. This tells a rest
        // measured from now from one measured from the start of the wait.
        host.Step(30);
        double now = clock.Now;

        double rest = host.Host.RestTime(presented: false);

        Assert.InRange(rest, due - now - 1e-6, due - now + 1e-6);
        Assert.False(fired || waiter.Done);
        clock.Skip(rest);
        host.Step();
        Assert.True(fired || waiter.Done);
    }

    [Fact]
    public void NothingDueWaitsForInputAlone()
    {
        using var host = new TestHost();
        Settle(host);

        Assert.Equal(double.PositiveInfinity, host.Host.RestTime(presented: false));
    }

    [Fact]
    public void InputAPictureAHeldButtonOrPostedWorkKeepTheFramesGoing()
    {
        using var host = new TestHost();
        Settle(host);

        host.Input.QueueMouseState(new Vector2(10, 10), Vector2.Zero, buttons: 0);
        Assert.Equal(0, host.Host.RestTime(presented: false));
        host.Step();
        Assert.Equal(0, host.Host.RestTime(presented: false));

        Settle(host);
        host.Input.QueueMouseState(new Vector2(10, 10), Vector2.Zero, buttons: 1);
        host.Step();
        host.StepSeconds(1);
        Assert.Equal(0, host.Host.RestTime(presented: false));
        // The button goes up and the host settles again, so that a held button cannot be what
        // makes the next result zero.
        host.Input.QueueMouseState(new Vector2(10, 10), Vector2.Zero, buttons: 0);
        Settle(host);

        Assert.Equal(0, host.Host.RestTime(presented: true));
        Settle(host);
        Assert.Equal(double.PositiveInfinity, host.Host.RestTime(presented: false));
    }

    [Fact]
    public void WorkFromAnotherThreadWakesTheWait()
    {
        using var host = new TestHost();
        var waiter = host.Add<Waiter>();
        var work = new TaskCompletionSource();
        waiter.WaitFor(work.Task);
        Settle(host);
        using var woken = new SemaphoreSlim(0);
        host.Host.SetWakeSignal(() => woken.Release());
        // A wait on a task has no due time, so only the wake signal can end this rest.
        Assert.Equal(double.PositiveInfinity, host.Host.RestTime(presented: false));

        Task.Run(work.SetResult);
        Assert.True(woken.Wait(TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.True(waiter.Done);

        var context = SynchronizationContext.Current!;
        // The posted callback does nothing; being queued is enough to wake the wait and bring the
        // rest time down to zero.
        Task.Run(() => context.Post(_ => { }, null));
        Assert.True(woken.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, host.Host.RestTime(presented: false));
    }
}
