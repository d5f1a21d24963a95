/*
 * Compares dotted version texts, turns the result into an update decision with a message, and
 * computes the SHA-256 digests that packages are checked against. Decide asks IsNewer, which rests
 * on CompareVersions and through it on ParseSegments, where malformed numbers become 0 instead of
 * an error. The methods are static and keep no state between calls.
 */
using System.Security.Cryptography;
using Velk.Core.Mesh;

namespace Velk.App.Generation.Update;

/// <summary>Version comparison, the update decision and package digests.</summary>
public static class UpdateLogic
{
    public static UpdateDecision Decide(string? currentVersion, UpdateManifest? manifest)
    {
        // A null manifest ends here too, which is how a failed check comes to be ManifestInvalid.
        if (string.IsNullOrEmpty(manifest?.Version))
            return UpdateDecision.ManifestInvalid;
        return IsNewer(manifest.Version, currentVersion) ? UpdateDecision.UpdateAvailable : UpdateDecision.UpToDate;
    }

    public static bool IsNewer(string? candidate, string? current) => CompareVersions(candidate, current) > 0;

    /// <summary>-1, 0 or 1. Missing numbers count as 0, and a suffix after a hyphen does not count.</summary>
    public static int CompareVersions(string? a, string? b)
    {
        int[] left = ParseSegments(a), right = ParseSegments(b);
        for (int i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            // The shorter array reads as 0 past its end, so 1.2 equals 1.2.0; numbers are compared
            // as numbers, so 1.10 is newer than 1.9.
            int order = left.ElementAtOrDefault(i).CompareTo(right.ElementAtOrDefault(i));
            if (order != 0)
                return Math.Sign(order);
        }

        return 0;
    }

    public static int[] ParseSegments(string? version)
    {
        if (string.IsNullOrEmpty(version))
            return [];
        string text = version.Trim();
        if (text is ['v' or 'V', .. var rest])
            text = rest;
        // "v1.2-beta.3" is cut at the hyphen and gives 1 and 2, so it ranks equal to 1.2.
        return Array.ConvertAll(text.Split('-')[0].Split('.', StringSplitOptions.TrimEntries), LeadingNumber);
    }

    public static string Describe(UpdateDecision decision, string? currentVersion, UpdateManifest? manifest) => decision switch
    {
        UpdateDecision.UpToDate => $"已是最新版本（{currentVersion}）",
        UpdateDecision.UpdateAvailable => $"发现新版本 {manifest?.Version}（当前 {currentVersion}）——可在设置页更新",
        _ => "更新信息不可用（清单缺失或格式错误）",
    };

    public static string? Sha256Hex(byte[]? data) => data == null ? null : Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>
    /// Without the null test, null data and a null digest would compare as equal.
    /// </summary>
    public static bool Sha256Matches(byte[]? data, string? expectedHex) =>
        data != null && string.Equals(Sha256Hex(data), expectedHex?.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>Null when the file cannot be read.</summary>
    public static string? Sha256HexFile(string? path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            using FileStream file = File.OpenRead(path);
            // Hashing the stream avoids holding a whole package in memory.
            return Convert.ToHexStringLower(SHA256.HashData(file));
        }
        catch (Exception e) when (e.IsFileError())
        {
            return null;
        }
    }

    private static int LeadingNumber(string part)
    {
        // "12rc" gives 12; "rc" leaves an empty text and gives 0, as does a number too large for
        // an int.
        int end = part.AsSpan().IndexOfAnyExceptInRange('0', '9');
        return int.TryParse(end < 0 ? part : part[..end], out int number) ? number : 0;
    }
}
