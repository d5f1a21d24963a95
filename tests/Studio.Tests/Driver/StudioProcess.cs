using System.Collections.Concurrent;
using System.Diagnostics;
using Velk.Platform.Imaging;

namespace Velk.Studio.Tests;

/// <summary>The real program in a process of its own, with a throwaway data folder and an unrelated working directory.</summary>
public sealed class StudioProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("korvane-home-");
    private readonly ConcurrentQueue<string> _output = [];
    private readonly VirtualDisplay? _display;
    private Process _process;

    /// <param name="display">Null starts it with no display at all.</param>
    public StudioProcess(VirtualDisplay? display)
    {
        _display = display;
        _process = Start();
    }

    public string PersistentFolder => Path.Combine(_home.FullName, "Korvane");

    /// <summary>The lines printed so far, errors included.</summary>
    public IReadOnlyCollection<string> Output => _output;

    public void WaitForLine(string text) => WaitUntil(() => _output.Any(line => line.Contains(text)), $"a line with '{text}'");

    /// <summary>Waits for a picture that passes the test and has stopped changing.</summary>
    public PixelImage WaitForPicture(Func<PixelImage, bool> test, string what)
    {
        var picture = _display!.Screenshot();
        WaitUntil(() =>
        {
            var previous = picture;
            Thread.Sleep(400);
            picture = _display.Screenshot();
            return test(picture) && picture.Bytes.SequenceEqual(previous.Bytes);
        }, what);
        return picture;
    }

    public void WaitUntil(Func<bool> condition, string what)
    {
        for (var waited = Stopwatch.StartNew(); !condition(); Thread.Sleep(50))
            Assert.True(waited.Elapsed < Patience && !_process.HasExited,
                $"Never saw {what}. Output:\n{string.Join('\n', _output)}");
    }

    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(Patience), "The program did not end.");
        return Close();
    }

    /// <returns>The exit code.</returns>
    public int Close()
    {
        _process.Terminate();
        return _process.ExitCode;
    }

    /// <summary>Closes the program and starts it again on the same data folder, with the output cleared.</summary>
    public void Restart()
    {
        Assert.Equal(0, Close());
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
