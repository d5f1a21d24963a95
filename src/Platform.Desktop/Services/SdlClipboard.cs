/*
 * Passes text to and from SDL's clipboard, reading null as an empty string.
 */
using Velk.Platform.Services;
using static SDL.SDL3;

namespace Velk.Platform.Desktop;

internal sealed class SdlClipboard : IClipboard
{
    public string Text
    {
        get => SDL_GetClipboardText() ?? "";
        set => SDL_SetClipboardText(value);
    }
}
