namespace Velk.Core.Mesh;

public static class ExceptionExtensions
{
    /// <summary>The message as users should see it, without the parameter name and value that .NET appends.</summary>
    public static string UserMessage(this Exception exception)
    {
        string message = exception.Message;
        if (exception is not ArgumentException { ParamName: { Length: > 0 } name })
            return message;
        int suffix = message.LastIndexOf($" (Parameter '{name}')", StringComparison.Ordinal);
        return suffix < 0 ? message : message[..suffix];
    }

    /// <summary>True for the two kinds with which an operation declines its input.</summary>
    public static bool IsRefusal(this Exception exception) => exception is ArgumentException or InvalidOperationException;

    /// <summary>True when the file system failed or denied access.</summary>
    public static bool IsFileError(this Exception exception) => exception is IOException or UnauthorizedAccessException;
}
