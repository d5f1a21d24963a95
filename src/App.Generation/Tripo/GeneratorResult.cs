using System.Diagnostics.CodeAnalysis;

namespace Velk.App.Generation.Tripo;

/// <summary>The outcome of one call to the service. Service and network trouble come back here, never as exceptions.</summary>
public sealed class GeneratorResult<T>
{
    private GeneratorResult(bool ok, T? data, int errorCode, string? message, int retryAfterSec) =>
        (Ok, Data, ErrorCode, Message, RetryAfterSec) = (ok, data, errorCode, message, retryAfterSec);

    [MemberNotNullWhen(true, nameof(Data))]
    [MemberNotNullWhen(false, nameof(Message))]
    public bool Ok { get; }

    public T? Data { get; }

    /// <summary>One of the <see cref="TripoErrors"/> codes; 0 on success.</summary>
    public int ErrorCode { get; }

    public string? Message { get; }

    /// <summary>The wait that the service asked for; -1 when it named none.</summary>
    public int RetryAfterSec { get; }

    public static GeneratorResult<T> OkResult(T data) => new(true, data, 0, null, -1);

    public static GeneratorResult<T> Fail(int errorCode, string message, int retryAfterSec = -1) =>
        new(false, default, errorCode, message, retryAfterSec);
}
