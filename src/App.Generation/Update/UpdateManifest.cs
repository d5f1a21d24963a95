/*
 * Reads and checks the update manifest, which decides what is downloaded and which digest it must
 * have. TryParse collects the JSON's string members, builds a record and hands it out only if
 * FindFault has no objection. The record can also be built directly, so UpdateChecker runs
 * FindFault again before a download.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Velk.Platform.Net;

namespace Velk.App.Generation.Update;

/// <summary>What the update server says of the newest version.</summary>
public sealed partial record UpdateManifest(string Version, string ApkUrl, string Sha256, string? Notes = null)
{
    private const int MaxVersionLength = 80;
    private const int Sha256Digits = 64;

    public static bool TryParse(
        string? json, [NotNullWhen(true)] out UpdateManifest? manifest, [NotNullWhen(false)] out string? error)
    {
        manifest = null;
        if (string.IsNullOrEmpty(json) || JsonText.ReadStrings(json) is not { } members)
        {
            error = string.IsNullOrEmpty(json) ? "更新清单为空" : "更新清单不是合法 JSON";
            return false;
        }

        // Missing members become empty text for FindFault to reject, while missing notes stay
        // null.
        var parsed = new UpdateManifest(
            members.GetValueOrDefault("version", ""),
            members.GetValueOrDefault("apkUrl", ""),
            members.GetValueOrDefault("sha256", "").ToLowerInvariant(),
            members.GetValueOrDefault("notes"));
        error = parsed.FindFault();
        manifest = error == null ? parsed : null;
        return error == null;
    }

    /// <summary>
    /// The pattern does not bound the digits, so each number must also fit an int: 1.99999999999
    /// matches but is refused, as UpdateLogic would read its second number as 0.
    /// </summary>
    public static bool IsValidVersion(string? version) =>
        version is { Length: <= MaxVersionLength }
        && VersionPattern().Match(version) is { Success: true } match
        && match.Groups["number"].Captures.All(number => int.TryParse(number.ValueSpan, out _));

    /// <summary>
    /// UpdateChecker puts the digest into a file name, so nothing but hex digits may pass.
    /// </summary>
    public static bool IsValidSha256([NotNullWhen(true)] string? hex) =>
        hex is { Length: Sha256Digits } && hex.All(char.IsAsciiHexDigit);

    /// <summary>Why this manifest cannot be used; null when it can.</summary>
    internal string? FindFault() => this switch
    {
        { Version: null or "" } => "更新清单缺少 version",
        _ when !IsValidVersion(Version) => "更新清单 version 格式非法",
        { ApkUrl: null or "" } => "更新清单缺少 apkUrl",
        _ when !HttpsAddress.IsValid(ApkUrl) => "更新清单 apkUrl 格式非法",
        _ when !IsValidSha256(Sha256) => "更新清单 sha256 非法（需 64 位十六进制）",
        _ => null,
    };

    /// <summary>
    /// One to four numbers, with an optional suffix of up to 32 characters: v1.2.3-rc.1 matches,
    /// 1.2.3.4.5 and "1.2-" do not.
    /// </summary>
    [GeneratedRegex(@"\Av?(?<number>[0-9]+)(?:\.(?<number>[0-9]+)){0,3}(?:-[A-Za-z0-9][A-Za-z0-9._-]{0,31})?\z")]
    private static partial Regex VersionPattern();
}
