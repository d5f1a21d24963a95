using Velk.Platform;
using Velk.Platform.Desktop;
using Velk.Platform.Storage;
using Velk.Studio;

try
{
    var folders = AppFolders.ForUser();
    using var window = SdlWindow.Open("Korvane");
    using var host = new Host(new HostOptions
    {
        Folders = folders,
        Services = DesktopServices.Create(folders),
        GetGlProcAddress = SdlWindow.GetGlProcAddress,
    });
    var loop = new WindowLoop(host, window);
    StartScene.Build(host);
    loop.Run();
    return 0;
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine($"Korvane cannot start: {e.Message}.");
    return 1;
}
