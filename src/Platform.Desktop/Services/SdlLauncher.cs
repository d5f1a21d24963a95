using Velk.Platform.Services;
using static SDL.SDL3;

namespace Velk.Platform.Desktop;

internal sealed class SdlLauncher : ILauncher
{
    // The system would run a file or another scheme's handler, so only pages and folders get through.
    public bool Open(Uri address) =>
        (address.Scheme == Uri.UriSchemeHttps || (address.IsFile && Directory.Exists(address.LocalPath)))
        && SDL_OpenURL(address.AbsoluteUri);
}
