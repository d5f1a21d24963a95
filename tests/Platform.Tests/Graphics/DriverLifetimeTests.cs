using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class DriverLifetimeTests
{
    // Loading the GL stack again for each host, in a process whose threads drew with the last one, wrote over the
    // runtime's own thread state some hundreds of hosts later.
    [Fact]
    public void TheLibrariesAHostsWindowLoadedStayLoadedAfterItEnds()
    {
        if (!OperatingSystem.IsLinux())
            return;
        HashSet<string> whileOpen;
        using (var host = new TestHost())
        {
            host.Step();
            whileOpen = MappedLibraries();
        }

        Assert.Contains(whileOpen, path => Path.GetFileName(path).StartsWith("libGL", StringComparison.Ordinal)
            || Path.GetFileName(path).StartsWith("libEGL", StringComparison.Ordinal));
        Assert.Empty(whileOpen.Except(MappedLibraries()));
    }

    private static HashSet<string> MappedLibraries() =>
    [
        .. File.ReadLines("/proc/self/maps")
            .Select(line => line.IndexOf('/', StringComparison.Ordinal) is var slash and >= 0 ? line[slash..] : "")
            .Where(path => path.Contains(".so", StringComparison.Ordinal)),
    ];
}
