using Velk.App.Scene;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Services;
using Velk.Platform.Storage;

namespace Velk.Studio.Tests;

/// <summary>
/// This assembly's entry point: saves one large project over and over below a folder until it is killed, so that
/// <see cref="KilledSaveTests"/> can kill it in the middle of a write.
/// </summary>
internal static class KilledSaveProcess
{
    public const string SavedLine = "saved once";
    public const int Faces = 360 * 360;

    private static void Main(string[] args)
    {
        if (args is not ["save", var root, var project])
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
        while (true)
            A3dService.Save(doc, path, null);
    }
}
