using System.Text;

namespace Velk.Tests.Support;

/// <summary>A request exactly as it reached a <see cref="LoopbackServer"/>.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.GetValueOrDefault(name);
}
