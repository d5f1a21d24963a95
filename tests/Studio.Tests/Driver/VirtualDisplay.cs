using System.Buffers.Binary;
using System.Diagnostics;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.Studio.Tests;

/// <summary>An X server of its own (Xvfb), worked with xdotool. Positions are X's: from the top left, y down.</summary>
public sealed class VirtualDisplay : IDisposable
{
    public const int Width = 1280;
    public const int Height = 800;

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("korvane-display-");
    private readonly Process _server;
    private Process? _windowManager;

    public VirtualDisplay()
    {
        // The server picks a free display number and prints it once it is ready.
        string[] arguments =
            ["-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-fbdir", _folder.FullName, "-noreset", "-nocursor"];
        _server = Process.Start(new ProcessStartInfo("Xvfb", arguments) { RedirectStandardOutput = true })!;
        Name = ":" + (_server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start."));
    }

    public string Name { get; }

    public void StartWindowManager()
    {
        // It runs the command once it has taken over the display.
        _windowManager = Process.Start(new ProcessStartInfo("openbox", ["--sm-disable", "--startup", "echo ready"])
        {
            Environment = { ["DISPLAY"] = Name, ["XDG_CONFIG_HOME"] = _folder.FullName, ["XDG_CACHE_HOME"] = _folder.FullName },
            RedirectStandardOutput = true,
        })!;
        while (_windowManager.StandardOutput.ReadLine() is not (null or "ready")) { }
    }

    public void StopWindowManager()
    {
        _windowManager?.Terminate();
        _windowManager?.Dispose();
        _windowManager = null;
    }

    /// <summary>Has the window manager ask the window to close. By itself, xdotool can only destroy one.</summary>
    public void CloseWindow(string title)
    {
        Xdotool("search", "--sync", "--onlyvisible", "--limit", 1, "--name", $"^{title}$", "windowactivate", "--sync");
        Xdotool("key", "alt+F4");
    }

    public void Xdotool(params object[] arguments)
    {
        var start =
            new ProcessStartInfo("xdotool", arguments.Select(argument => $"{argument}")) { Environment = { ["DISPLAY"] = Name } };
        using var tool = Process.Start(start)!;
        tool.WaitForExit();
        Assert.Equal(0, tool.ExitCode);
    }

    /// <summary>What is on the screen, row 0 at the bottom. The server keeps it in a file in XWD format.</summary>
    public PixelImage Screenshot()
    {
        byte[] xwd = File.ReadAllBytes(Path.Combine(_folder.FullName, "Xvfb_screen0"));
        const int headerSizeField = 0, bytesPerRowField = 12, paletteSizeField = 19, paletteEntryBytes = 12;
        int start = Field(headerSizeField) + Field(paletteSizeField) * paletteEntryBytes, stride = Field(bytesPerRowField);
        var image = new PixelImage(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0, at = start + y * stride; x < Width; x++, at += 4)
                image[x, Height - 1 - y] = new Color32(xwd[at + 2], xwd[at + 1], xwd[at], 255);
        }
        return image;

        int Field(int index) => BinaryPrimitives.ReadInt32BigEndian(xwd.AsSpan(4 * index));
    }

    public void Dispose()
    {
        StopWindowManager();
        _server.Terminate();
        _server.Dispose();
        _folder.Delete(recursive: true);
    }
}
