/*
 * Starts the desktop studio: opens a window, builds the host and scene, runs the loop, and exits
 * with 1 if no window can be had.
 */
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.Desktop;
using Velk.Platform.Storage;
using Velk.Platform.UI;
using Velk.Studio;

StartTrace.Mark("main");
try
{
    var folders = AppFolders.ForUser();
    var styleSheets = PreparsedStyleSheets.Start(folders);
    using var window = SdlWindow.Open("Korvane");
    // Fills the window while the host and scene are still being made.
    window.ShowBlank(UIRoot.CanvasColor);
    StartTrace.Mark("window open");
    // Declared after the window, so it is disposed before it.
    using var host = new Host(new HostOptions
    {
        Folders = folders,
        Services = DesktopServices.Create(folders),
        GetGlProcAddress = SdlWindow.GetGlProcAddress,
        StyleSheets = styleSheets,
    });
    StartTrace.Mark("host made");
    var loop = new WindowLoop(host, window);
    StartScene.Build(host);
    StartTrace.Mark("scene built");
    loop.Run();
    return 0;
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine($"Korvane cannot start: {e.Message}.");
    return 1;
}
