namespace Velk.Core.Mesh;

public static class ExceptionExtensions
{
    // The program's own assemblies; what they raise on purpose is theirs to word.
    private const string OwnAssemblyPrefix = "Velk.";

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

    /// <summary>
    /// True for a refusal that this program raised in words for the user: an argument, invalid-operation or invalid-data
    /// exception of exactly that kind, thrown by the program's own code. The same kinds raised by the runtime or a library
    /// (a collection changed while read, a duplicate key, a damaged stream) and the null and range argument errors are faults.
    /// </summary>
    public static bool IsOwnRefusal(this Exception exception) =>
        exception.GetType() is var type
        && (type == typeof(ArgumentException) || type == typeof(InvalidOperationException) || type == typeof(InvalidDataException))
        && exception.TargetSite?.DeclaringType?.Assembly.GetName().Name?.StartsWith(OwnAssemblyPrefix, StringComparison.Ordinal) == true;

    /// <summary>True when the file system failed or denied access.</summary>
    public static bool IsFileError(this Exception exception) => exception is IOException or UnauthorizedAccessException;
}
