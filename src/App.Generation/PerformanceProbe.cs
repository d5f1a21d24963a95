/*
 * Sorts the device into a tier by memory, refresh rate and graphics support, then logs and
 * announces the result. OnStart runs Detect, stores the tier and calls EmitLog, which prints the
 * readings that Detect kept; called earlier, it would print the initial placeholders. Listeners
 * are held by the host's shared object, not in a static field, so they belong to that host.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.Services;

namespace Velk.App.Generation;

/// <summary>Classifies the device once at start. Texture sizes, memory budgets and face limits follow the tier.</summary>
public sealed class PerformanceProbe : Component
{
    public const long MinRamMbForFlagship = 8192;
    public const long MinRamMbMainstream = 4096;
    public const int MinRefreshForP0Bonus = 90;

    private const float AssumedRefreshRate = 60;

    private (long RamMb, string Gpu, bool ModernGraphics, float Hz) _lastRawInfo = (0, "unknown", false, 0);

    /// <summary>From the strongest device to the weakest.</summary>
    public enum Tier
    {
        FlagshipTablet,
        FlagshipPhone,
        MainstreamPhone,
        BelowMinimum,
    }

    /// <summary>Carries the probe's log line.</summary>
    public static event Action<string>? OnProbeFinished
    {
        // Nothing is replayed: a handler added after the log line went out hears only later ones,
        // but can read CurrentTier.
        add => Host.Current.Shared<Listeners>().Finished += value;
        remove => Host.Current.Shared<Listeners>().Finished -= value;
    }

    public Tier CurrentTier { get; private set; } = Tier.MainstreamPhone;

    /// <summary>
    /// Returns the tier without storing it; OnStart does that.
    /// </summary>
    public Tier Detect()
    {
        IDeviceReadings device = Host.Services.Device;
        _lastRawInfo = (
            device.MemoryMb,
            string.IsNullOrEmpty(device.GraphicsDeviceName) ? "unknown" : device.GraphicsDeviceName,
            device.HasModernGraphics,
            device.RefreshRate > 0 ? device.RefreshRate : AssumedRefreshRate);
        // The first match wins. With 8192 MB, 120 Hz gives FlagshipTablet and 60 Hz FlagshipPhone,
        // whatever the graphics support; 6144 MB without modern graphics falls to BelowMinimum.
        return _lastRawInfo switch
        {
            { RamMb: >= MinRamMbForFlagship, Hz: >= MinRefreshForP0Bonus } => Tier.FlagshipTablet,
            { RamMb: >= MinRamMbForFlagship } => Tier.FlagshipPhone,
            { RamMb: >= MinRamMbMainstream, ModernGraphics: true } => Tier.MainstreamPhone,
            _ => Tier.BelowMinimum,
        };
    }

    public void EmitLog()
    {
        (long ramMb, string gpu, bool modern, float hz) = _lastRawInfo;
        string line = $$"""[PerfProbe] tier={{CurrentTier}} json={"ramMB":{{ramMb}},"gpu":{{Quote(gpu)}},"vulkan":"""
            + $$"""{{(modern ? "true" : "false")}},"hz":{{hz:0.#}},"device":{{Quote(Host.Services.Device.DeviceModel)}}}""";
        Log.Info(line);
        Host.Shared<Listeners>().Finished?.Invoke(line);
    }

    protected override void OnStart()
    {
        CurrentTier = Detect();
        EmitLog();
    }

    /// <summary>
    /// Double quotes become single ones before the encoding, which then escapes backslashes and
    /// control characters, so a device name cannot break the JSON.
    /// </summary>
    private static string Quote(string text) =>
        $"\"{JsonEncodedText.Encode(text.Replace('"', '\''), JavaScriptEncoder.UnsafeRelaxedJsonEscaping)}\"";

    private sealed class Listeners
    {
        public Action<string>? Finished { get; set; }
    }
}
