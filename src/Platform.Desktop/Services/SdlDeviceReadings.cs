/*
 * Reads device facts afresh on each access, so the graphics answers depend on the GL context and
 * window current at that moment.
 */
using System.Runtime.InteropServices;
using SDL;
using Velk.Platform.Services;
using static SDL.SDL3;

namespace Velk.Platform.Desktop;

internal sealed unsafe class SdlDeviceReadings : IDeviceReadings
{
    private const uint GlRenderer = 0x1F01;
    private const float UsualRefreshRate = 60;

    public long MemoryMb => SDL_GetSystemRAM();

    /// <summary>
    /// glGetString needs a current context, hence the check before the call. GL owns the returned
    /// string, so it is copied and not freed.
    /// </summary>
    public string? GraphicsDeviceName => HasModernGraphics
        ? Marshal.PtrToStringUTF8(((delegate* unmanaged<uint, nint>)SDL_GL_GetProcAddress("glGetString"))(GlRenderer))
        : null;

    // The program asks for nothing less than OpenGL 3.3.
    public bool HasModernGraphics => SDL_GL_GetCurrentContext() is not null;

    public float RefreshRate
    {
        get
        {
            SDL_DisplayMode* mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(SDL_GL_GetCurrentWindow()));
            // A missing mode or an unspecified rate of 0 gives 60.
            return mode is not null && mode->refresh_rate > 0 ? mode->refresh_rate : UsualRefreshRate;
        }
    }

    public string DeviceModel => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";
}
