/*
 * Answers with preset readings that a test can overwrite, so results do not depend on the real
 * machine.
 */
namespace Velk.Platform.Services.Fakes;

public sealed class FakeDeviceReadings : IDeviceReadings
{
    public long MemoryMb { get; set; } = 16384;
    public string? GraphicsDeviceName { get; set; } = "Test graphics";
    public bool HasModernGraphics { get; set; } = true;
    public float RefreshRate { get; set; } = 60;
    public string DeviceModel { get; set; } = "Test device";
}
