using System.Runtime.InteropServices;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class DriverLifetimeTests
{
    // The system's EGL library takes a thread-local key each time it is loaded and never gives it back. Loaded again for
    // each host, it used up the process's 1024 keys some thousand hosts in, and the runtime's own key was written over.
    [Fact]
    public void HostAfterHostLeavesTheThreadKeysInUseAsTheyWere()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // What the first windows load stays, and SDL keeps a key of its own from the second on.
        OpenAndClose(2);
        int before = KeysInUse();
        OpenAndClose(3);
        Assert.Equal(before, KeysInUse());
    }

    private static void OpenAndClose(int hosts)
    {
        for (int i = 0; i < hosts; i++)
        {
            using var host = new TestHost();
            host.Step();
        }
    }

    // Setting a key to the value it holds changes nothing, and is refused only for a key not in use.
    private static int KeysInUse() =>
        Enumerable.Range(0, KeysMax).Count(key => SetSpecific((uint)key, GetSpecific((uint)key)) == 0);

    private const int KeysMax = 1024;

#pragma warning disable SYSLIB1054 // A compile-time stub would need unsafe code in this project, for two plain calls.
    [DllImport("libc", EntryPoint = "pthread_getspecific")]
    private static extern nint GetSpecific(uint key);

    [DllImport("libc", EntryPoint = "pthread_setspecific")]
    private static extern int SetSpecific(uint key, nint value);
#pragma warning restore SYSLIB1054
}
