/*
 * Read-only facts about the machine; the graphics device's name may be null.
 */
namespace Velk.Platform.Services;

public interface IDeviceReadings
{
    long MemoryMb { get; }

    string? GraphicsDeviceName { get; }

    bool HasModernGraphics { get; }

    float RefreshRate { get; }

    string DeviceModel { get; }
}
