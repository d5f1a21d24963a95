namespace Velk.Platform.Net;

/// <summary>Why a request ended without a whole answer.</summary>
public enum WebFailure
{
    None,
    Connection,
    TimedOut,
    Cancelled,
    TooLarge,

    /// <summary>The download could not be written to its file.</summary>
    Storage,
}

/// <param name="Status">The HTTP status; 0 when none was received.</param>
public sealed record WebResult(int Status, WebFailure Failure = WebFailure.None)
{
    /// <summary>Empty after a failure and for a download to a file.</summary>
    public byte[] Body { get; init; } = [];

    /// <summary>The wait that the Retry-After header asks for, in seconds; null for none.</summary>
    public int? RetryAfterSeconds { get; init; }

    /// <summary>What the file system said when a download could not be written (<see cref="WebFailure.Storage"/>).</summary>
    public Exception? StorageTrouble { get; init; }

    public bool Succeeded => Failure == WebFailure.None && Status is >= 200 and < 300;

    public string Text => System.Text.Encoding.UTF8.GetString(Body).TrimStart('\uFEFF');

    /// <summary>A short reason for users. It never quotes the address or a header, which may hold secrets.</summary>
    public string ErrorText => Failure switch
    {
        WebFailure.Connection => "连接失败或中断",
        WebFailure.TimedOut => "请求超时",
        WebFailure.Cancelled => "请求已取消",
        WebFailure.TooLarge => "应答超过大小上限",
        WebFailure.Storage => "无法写入文件",
        _ => $"HTTP {Status}",
    };
}
