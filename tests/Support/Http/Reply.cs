using System.Text;

namespace Velk.Tests.Support;

/// <summary>What a <see cref="LoopbackServer"/> answers, and how badly.</summary>
public sealed record Reply(int Status, byte[] Body)
{
    public Reply(int status, string body = "") : this(status, Encoding.UTF8.GetBytes(body)) { }

    /// <summary>An answer that never comes.</summary>
    public static Reply Never => new(200) { After = new TaskCompletionSource().Task };

    /// <summary>One more header line, such as "Retry-After: 7".</summary>
    public string? Header { get; init; }

    /// <summary>Nothing is sent until this completes.</summary>
    public Task After { get; init; } = Task.CompletedTask;

    /// <summary>Only half of the body is sent; the connection is cut when this completes.</summary>
    public Task? CutAfterHalf { get; init; }

    /// <summary>False leaves out Content-Length, so the client learns the size only by reading.</summary>
    public bool DeclareLength { get; init; } = true;

    /// <summary>The generation service's envelope around successful <paramref name="dataJson"/>.</summary>
    public static Reply Data(string dataJson) => new(200, $$"""{"code":0,"data":{{dataJson}}}""");
}
