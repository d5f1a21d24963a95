using System.Collections.Concurrent;
using System.Diagnostics;
using Velk.Platform.Imaging;

namespace Velk.Studio.Tests;

/// <summary>The real program in a process of its own, with a throwaway data folder and an unrelated working directory.</summary>
public sealed class StudioProcess : IDisposable
{
    private const string LeaveQuestionLine = "[ProjectIO] 关闭前询问";

    private const int PollMilliseconds = 100;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("korvane-home-");
    private readonly ConcurrentQueue<string> _output = [];
    private readonly VirtualDisplay? _display;
    private readonly IReadOnlyDictionary<string, string> _environment;
    private Process _process;

    /// <param name="display">Null starts it with no display at all.</param>
    /// <param name="environment">Variables set for the program beyond the display and the data folder.</param>
    public StudioProcess(VirtualDisplay? display, IReadOnlyDictionary<string, string>? environment = null)
    {
        _display = display;
        _environment = environment ?? new Dictionary<string, string>();
        _process = Start();
    }

    public string PersistentFolder => Path.Combine(_home.FullName, "Korvane");

    /// <summary>The lines printed so far, errors included.</summary>
    public IReadOnlyCollection<string> Output => _output;

    public void WaitForLine(string text) => WaitUntil(() => _output.Any(line => line.Contains(text)), $"a line with '{text}'");

    public PixelImage WaitForPicture(Func<PixelImage, bool> test, string what)
    {
        PixelImage picture = null!;
        WaitUntil(() => test(picture = _display!.Screenshot()), what);
        return picture;
    }

    /// <exception cref="TimeoutException"/>
    public void WaitUntil(Func<bool> condition, string what)
    {
        for (var waited = Stopwatch.StartNew(); !condition(); Thread.Sleep(PollMilliseconds))
        {
            if (waited.Elapsed > Patience || _process.HasExited)
                throw new TimeoutException($"Never saw {what}. Output:\n{string.Join('\n', _output)}");
        }
    }

    /// <returns>The exit code.</returns>
    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(Patience), "The program did not end.");

        // Only this overload waits for the rest of the output.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <param name="answers">Keys that answer the question the program asks before it closes, if it asks.</param>
    public void CloseAndAssertCleanRun(params string[] answers)
    {
        // Only for this moment, because its title bar shifts everything in the window.
        _display!.StartWindowManager();
        _display.CloseWindow("Korvane");
        foreach (string key in answers)
        {
            WaitForLine(LeaveQuestionLine);
            _display.Xdotool("key", key);
        }
        Assert.Equal(0, WaitForExit());
        _display.StopWindowManager();
        Assert.DoesNotContain(_output, line => line.Contains("Exception"));
    }

    /// <summary>Signals the program as logging out would.</summary>
    /// <returns>The exit code.</returns>
    public int Terminate()
    {
        _process.Terminate();
        return _process.ExitCode;
    }

    /// <summary>Ends the program as a crash would, with no chance to store anything.</summary>
    public void Kill()
    {
        _process.Kill();
        WaitForExit();
        Assert.DoesNotContain(_output, line => line.Contains("Exception"));
    }

    /// <summary>Starts the program, which has ended, on the same data folder and with the output cleared.</summary>
    public void StartAgain()
    {
        _process.Dispose();
        _output.Clear();
        _process = Start();
    }

    public void Dispose()
    {
        _process.Terminate();
        _process.Dispose();
        _home.Delete(recursive: true);
    }

    private Process Start()
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Korvane.dll")])
        {
            WorkingDirectory = _home.FullName,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string name in (string[])["DISPLAY", "WAYLAND_DISPLAY", "XDG_RUNTIME_DIR", "DBUS_SESSION_BUS_ADDRESS"])
            start.Environment.Remove(name);
        start.Environment["XDG_DATA_HOME"] = _home.FullName;
        if (_display != null) start.Environment["DISPLAY"] = _display.Name;
        foreach ((string name, string value) in _environment)
            start.Environment[name] = value;

        var process = Process.Start(start)!;
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void Collect(object sender, DataReceivedEventArgs e)
    {
        if (e.Data != null) _output.Enqueue(e.Data);
    }
}
