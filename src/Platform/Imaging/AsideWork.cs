using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Velk.Platform.Imaging;

/// <summary>
/// Work that nobody waits for as it runs, such as the PNG a project keeps of pixels already on screen: done on threads of
/// its own below the interface's priority, so that frames and the work a user waits for go first. The threads hold
/// nothing between jobs and do not keep the process alive; a job must not wait for another job.
/// </summary>
public static partial class AsideWork
{
    // A nice value that leaves the cores to everything else of the user's first, without starving the work outright.
    private const int Niceness = 10;
    private const int PrioProcess = 0;

    private static readonly BlockingCollection<Action> Jobs = [];
    private static readonly Lazy<Thread[]> Threads = new(StartThreads);

    // Held by a test to see what goes on while the work waits; released by its end or its deadline.
    private static readonly ManualResetEventSlim Open = new(initialState: true);

    /// <summary>Runs <paramref name="work"/> on one of the threads; the task gives its result or its failure.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        _ = Threads.Value;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Jobs.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>
    /// Holds every job not yet begun until the result is disposed or <paramref name="deadline"/> has passed, so that a test
    /// can see what goes on before the work is done.
    /// </summary>
    public static IDisposable Hold(TimeSpan deadline)
    {
        var held = new Held();
        s_current = held;
        Open.Reset();
        _ = Task.Delay(deadline).ContinueWith(_ => held.Dispose(), TaskScheduler.Default);
        return held;
    }

    private static Thread[] StartThreads()
    {
        var threads = new Thread[Environment.ProcessorCount];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Serve) { IsBackground = true, Name = "aside work", Priority = ThreadPriority.Lowest };
            threads[i].Start();
        }

        return threads;
    }

    private static void Serve()
    {
        Lower();
        foreach (Action job in Jobs.GetConsumingEnumerable())
        {
            Open.Wait();
            job();
        }
    }

    // The runtime leaves a thread's priority to the system's scheduler on Linux, which goes by the thread's nice value.
    private static void Lower()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = SetPriority(PrioProcess, GetTid(), Niceness);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Then it runs at the ordinary priority: slower beside the interface, never wrong.
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    // The hold that the latest call made: an earlier hold's deadline must not let a later one go.
    private static Held? s_current;

    private sealed class Held : IDisposable
    {
        public void Dispose()
        {
            if (Interlocked.CompareExchange(ref s_current, null, this) == this)
                Open.Set();
        }
    }
}
