using System.Diagnostics.CodeAnalysis;

namespace Velk.Platform.Net;

public static class HttpsAddress
{
    /// <summary>Null unless the text is an absolute https address.</summary>
    public static Uri? Parse(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps ? uri : null;

    public static bool IsValid([NotNullWhen(true)] string? text) => Parse(text) != null;
}
