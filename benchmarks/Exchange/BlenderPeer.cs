using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Velk.Core.Mesh;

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

    /// <summary>
    /// Has Blender load our mesh from our OBJ of it, shaded as ours is, and checks that it made the same surface of it.
    /// </summary>
    public void Load(EditablePoly poly, string obj)
    {
        string answer = Ask($"load {obj} {ShadingOf(poly)}");
        string ours = Counts(poly);
        Check.That(answer == ours, $"Blender's mesh is not ours: {answer} against {ours}.");
    }

    /// <summary>The counts in the form that Blender's side answers with.</summary>
    public static string Counts(EditablePoly poly) =>
        $"{poly.VertexCount} vertices, {poly.EdgeCount} edges, {poly.FaceCount} faces";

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

    /// <summary>Smooth where every face shares a smoothing group, flat where none has one; the meshes compared are one or the other.</summary>
    private static string ShadingOf(EditablePoly poly)
    {
        uint shared = uint.MaxValue, any = 0;
        for (int face = 0; face < poly.FaceCount; face++)
        {
            shared &= poly.GetSmoothingGroups(face);
            any |= poly.GetSmoothingGroups(face);
        }

        Check.That(shared != 0 || any == 0, "The mesh mixes smooth and flat faces, which Blender would shade otherwise.");
        return shared != 0 ? "smooth" : "flat";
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
