namespace Velk.App.Generation;

/// <summary>The build's version and service constants, and the addresses configured for this installation.</summary>
public static class AppBuildConfig
{
    public const int Milestone = 1;
    public const int Week = 1;
    public const int BuildNumber = 0;
    public const string ModelVersionP1SmartMesh = "P1-20260311";
    public const string ModelVersionH31 = "v3.1-20260211";
    public const int CreditsLowBalanceThreshold = 50;
    public const float TaskTimeoutSec = 240f;
    public const int MaxConcurrentGenTasks = 2;

    public static string DisplayVersion { get; } = $"0.{Milestone}.{Week}.{BuildNumber}";

    /// <summary>The service's base address for the default region. Like the other addresses, null when not configured.</summary>
    public static string? TripoBaseUrl => ServiceSettings.Current.Address("tripoBaseUrl");

    public static string? TripoInternationalBaseUrl => ServiceSettings.Current.Address("tripoInternationalBaseUrl");

    public static string? RegisterUrl => ServiceSettings.Current.Address("registerUrl");

    public static string? StudioUrl => ServiceSettings.Current.Address("studioUrl");

    public static string? RechargeUrl => ServiceSettings.Current.Address("rechargeUrl");

    public static string? UpdateManifestUrl => ServiceSettings.Current.Address("updateManifestUrl");
}
