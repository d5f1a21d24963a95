using System.Diagnostics;
using Velk.App.Scene;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Services;
using Velk.Platform.Storage;

namespace Velk.Studio.Tests;

/// <summary>
/// This assembly's entry point: saves one large project below a folder, once or over and over until it is killed, so that
/// the tests can watch a save from outside or kill it in the middle of a write.
/// </summary>
internal static class SavingProcess
{
    public const string SavedLine = "saved once";
    public const int Faces = 360 * 360;

    /// <param name="times">"once" or "forever".</param>
    /// <param name="under">A program, with its arguments, that runs the process; none runs it directly.</param>
    public static Process Start(string times, string root, string project, params string[] under)
    {
        string[] command = [.. under, "dotnet", Path.Combine(AppContext.BaseDirectory, "Velk.Studio.Tests.dll"), times, root, project];
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true };
        foreach (string argument in command[1..])
            start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    private static void Main(string[] args)
    {
        if (args is not [var times and ("once" or "forever"), var root, var project])
            return;
        using var host = new Host(new HostOptions
        {
            Folders = AppFolders.Under(root), Services = DeviceServices.CreateFakes(), LogToConsole = false,
        });
        var doc = new SceneDocument();
        doc.AddMesh(Primitives.Create(PrimitiveParams.Plane(1, 360)));
        string path = Path.Combine(host.Folders.Persistent, "projects", project);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        A3dService.Save(doc, path, null);
        Console.WriteLine(SavedLine);
        while (times == "forever")
            A3dService.Save(doc, path, null);
    }
}
