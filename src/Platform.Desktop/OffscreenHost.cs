using Velk.Platform.Services;
using Velk.Platform.Storage;

namespace Velk.Platform.Desktop;

/// <summary>A host with real OpenGL but no display, on a fixed clock, with fake services and throwaway folders.</summary>
public class OffscreenHost : IDisposable
{
    private readonly DirectoryInfo _root;
    private readonly SdlWindow _window;

    /// <param name="configure">Changes the options before the host starts.</param>
    /// <exception cref="WindowUnavailableException"/>
    public OffscreenHost(Func<HostOptions, HostOptions>? configure = null)
    {
        // Checked here because closing a second window would end SDL for the first as well.
        if (Host.Running != null) throw new InvalidOperationException("A host is already running.");
        _window = SdlWindow.OpenOffscreen();
        _root = Directory.CreateTempSubdirectory("korvane-");
        var options = new HostOptions
        {
            Folders = AppFolders.Under(_root.FullName),
            Services = DeviceServices.CreateFakes(),
            FixedStep = true,
            GetGlProcAddress = SdlWindow.GetGlProcAddress,
        };
        Host = new Host(configure?.Invoke(options) ?? options);
    }

    public Host Host { get; }

    /// <summary>
    /// Draws and presents the frame into the hidden window's own surface as the window loop does, and returns once the GL has
    /// finished it, so that a measure of it is the frame's whole cost.
    /// </summary>
    /// <returns>Whether there was a new picture to present.</returns>
    public bool PresentFrame()
    {
        bool presented = Host.Graphics.DrawWindow();
        if (presented) _window.Present();
        Host.Graphics.Finish();
        return presented;
    }

    /// <summary>As the window's close button: the program hears of it in the next frame and may ask first.</summary>
    public void CloseWindow() => Host.RequestClose();

    public void Dispose()
    {
        if (Host.Running != Host) return;
        Host.Dispose();
        _window.Dispose();
        _root.Delete(recursive: true);
    }
}
