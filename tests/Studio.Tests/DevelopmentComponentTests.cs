/*
 * Runs the demo mesh and the device benchmark together in a TestHost for a little over five
 * simulated seconds and checks what they log. Only the beginnings of lines are compared, in no
 * particular order, so measured figures after them may vary. No error may be logged on the way.
 */
using Velk.App.EditorTools;
using Velk.Platform.Graphics;
using Velk.Tests.Support;

namespace Velk.Studio.Tests;

public class DevelopmentComponentTests
{
    [Fact]
    public void TheDemoCubeAndTheDeviceBenchmarkReportWhatTheyBuilt()
    {
        using var host = new TestHost();
        host.Add<Camera>();
        host.Add<BootstrapDemoMesh>();
        host.World.CreateNode("Benchmark").Add(new DeviceBenchmark { TargetTriangles = 200 });

        host.StepSeconds(5.2);

        string[] expected =
        [
            "[BootstrapDemo] 12 tris → 6 ngons", "[P0.4] gen: target=200 actual=242tri/132v", "[SubdivDevice] L4: ",
            "[SubdivDevice] 决策⑩ gate(FlagshipTablet): cap=800000 eff=L4 wait", "[P0.4] select: ", "[P0.4] fps: 60.0",
        ];
        Assert.All(expected, start => Assert.Contains(host.LogLines, line => line.StartsWith(start)));
        Assert.Empty(host.Errors);
    }
}
