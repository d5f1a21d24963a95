using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Velk.Benchmarks;

/// <summary>One headless Blender that runs <c>blender_peer.py</c> and answers a request a line.</summary>
internal sealed class BlenderPeer : IDisposable
{
    private const string Mark = "PEER ";

    private readonly Process _blender;

    private BlenderPeer(Process blender)
    {
        _blender = blender;
        Version = Ask(null).Split(' ')[^1];
    }

    public string Version { get; }

    /// <summary>Null when there is no Blender to start.</summary>
    public static BlenderPeer? Start()
    {
        var start = new ProcessStartInfo("blender")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in (string[])
            ["-b", "--factory-startup", "--python", Path.Combine(AppContext.BaseDirectory, "blender_peer.py")])
            start.ArgumentList.Add(argument);
        try
        {
            Process blender = Process.Start(start)!;
            blender.ErrorDataReceived += (_, _) => { };
            blender.BeginErrorReadLine();
            return new BlenderPeer(blender);
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The milliseconds that Blender took for one timed request.</summary>
    public double Time(string request) => double.Parse(Ask(request), CultureInfo.InvariantCulture);

    /// <summary>Sends a request, or none, and gives the answer; Blender's own output in between is passed over.</summary>
    public string Ask(string? request)
    {
        if (request is not null)
        {
            _blender.StandardInput.WriteLine(request);
            _blender.StandardInput.Flush();
        }

        while (_blender.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith(Mark))
                continue;
            string answer = line[Mark.Length..];
            return answer.StartsWith("error") ? throw new InvalidOperationException($"Blender: {answer}") : answer;
        }

        throw new InvalidOperationException("Blender ended without an answer.");
    }

    public void Dispose()
    {
        if (!_blender.HasExited)
        {
            _blender.StandardInput.WriteLine("quit");
            _blender.StandardInput.Flush();
            if (!_blender.WaitForExit(TimeSpan.FromSeconds(10)))
                _blender.Kill();
        }

        _blender.Dispose();
    }
}
