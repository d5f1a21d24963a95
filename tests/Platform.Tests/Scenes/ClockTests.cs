/*
 * Checks against real time, with FixedStep off, that a stalled step adds only Clock.MaxStepSeconds
 * to Now, unless EndRest has marked the wait as intended.
 */
using Velk.Platform.Scenes;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class ClockTests
{
    [Fact]
    public void AStalledFrameIsTooShortForALongPress()
    {
        using var host = new TestHost(options => options with { FixedStep = false });
        var clock = host.Host.Clock;
        host.Step();
        double pressed = clock.Now;

        Thread.Sleep(TimeSpan.FromSeconds(2 * Clock.MaxStepSeconds));
        host.Step();

        // Now moves by the cap although the sleep lasted twice as long, while DeltaTime still
        // reports more than the cap.
        Assert.Equal(Clock.MaxStepSeconds, clock.Now - pressed, precision: 6);
        Assert.True(clock.DeltaTime > Clock.MaxStepSeconds);
    }

    [Fact]
    public void AWaitOnPurposeCountsInFull()
    {
        using var host = new TestHost(options => options with { FixedStep = false });
        var clock = host.Host.Clock;
        host.Step();
        double rested = clock.Now;

        host.Host.EndRest();
        Thread.Sleep(TimeSpan.FromSeconds(2 * Clock.MaxStepSeconds));
        host.Step();

        Assert.True(clock.Now - rested >= 2 * Clock.MaxStepSeconds - 0.01);
    }
}
