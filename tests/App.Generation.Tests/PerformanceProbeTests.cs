/*
 * Feeds PerformanceProbe made-up device readings through the host's services, runs one frame and
 * checks both the tier it picks and the line it reports.
 */
using System.Text.Json.Nodes;
using Velk.Platform.Services.Fakes;
using static Velk.App.Generation.PerformanceProbe;

namespace Velk.App.Generation.Tests;

public class PerformanceProbeTests
{
    /// <summary>
    /// The rows sit on the edges: 8192 MB is enough without modern graphics where 8191 is not, and
    /// 90 Hz separates tablet from phone. NaN fails the comparison and lands with the phones.
    /// </summary>
    [Theory]
    [InlineData(8192, false, 90, Tier.FlagshipTablet)]
    [InlineData(8192, true, 89.9f, Tier.FlagshipPhone)]
    [InlineData(8192, true, float.NaN, Tier.FlagshipPhone)]
    [InlineData(4096, true, 120, Tier.MainstreamPhone)]
    [InlineData(8191, false, 120, Tier.BelowMinimum)]
    [InlineData(4095, true, 120, Tier.BelowMinimum)]
    public void TheTierFollowsTheReadingsAndIsLoggedAsJson(long ramMb, bool modern, float hz, Tier tier)
    {
        using var rig = new ServiceRig();
        rig.Host.Services.Device = new FakeDeviceReadings
        {
            MemoryMb = ramMb, HasModernGraphics = modern, RefreshRate = hz, GraphicsDeviceName = "a \"b\" \\",
        };
        string line = "";
        // Subscribed before the node exists, so the report of its first frame is caught.
        OnProbeFinished += text => line = text;
        var probe = rig.Host.World.CreateNode("Probe").Add<PerformanceProbe>();
        rig.App.Step(1);

        Assert.Equal(tier, probe.CurrentTier);
        Assert.StartsWith($"[PerfProbe] tier={tier} json=", line);
        // Double quotes in the device name become single ones, while the backslash survives
        // escaping and parsing.
        Assert.Equal("a 'b' \\", (string?)JsonNode.Parse(line.Split("json=")[1])!["gpu"]);
    }
}
