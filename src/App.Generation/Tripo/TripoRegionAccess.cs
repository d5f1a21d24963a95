using Velk.Platform.Net;

namespace Velk.App.Generation.Tripo;

/// <summary>Builds a client for one service region, so that a key only ever goes to the host that it belongs to.</summary>
public static class TripoRegionAccess
{
    public const string Domestic = "domestic";
    public const string International = "international";

    /// <exception cref="InvalidOperationException">The region is unknown, or has no address or no key.</exception>
    public static TripoProvider Create(string? region, string? supplied)
    {
        if (region is not (Domestic or International))
            throw new InvalidOperationException("服务区域无效");
        string address = AddressOf(region) ?? throw new InvalidOperationException(TripoErrors.NoAddressMessage);
        string? key = ResolveKey(region, supplied);
        if (string.IsNullOrWhiteSpace(key))
            throw new InvalidOperationException("请配置此服务区域的API Key");
        return new TripoProvider(new PlatformHttpTransport(new FixedKeyStore(key), address));
    }

    /// <summary>The supplied key, or else the stored one if the region is on the default region's host.</summary>
    public static string? ResolveKey(string? region, string? supplied)
    {
        if (!string.IsNullOrWhiteSpace(supplied))
            return supplied.Trim();
        if (HttpsAddress.Parse(AppBuildConfig.TripoBaseUrl) is not { } home
            || HttpsAddress.Parse(AddressOf(region)) is not { } address)
            return null;
        return home.Host == address.Host ? KeyStore.CreateDefault().GetKey() : null;
    }

    /// <summary>Null when the region is unknown or its address is not configured.</summary>
    public static string? AddressOf(string? region) => region switch
    {
        Domestic => AppBuildConfig.TripoBaseUrl,
        International => AppBuildConfig.TripoInternationalBaseUrl,
        _ => null,
    };
}
