namespace Velk.Platform.Services;

/// <summary>Opens a web page in the browser, or a folder in the file manager.</summary>
public interface ILauncher
{
    bool Open(Uri address);
}
