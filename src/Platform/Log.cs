/*
 * Passes each message to the running host's log book, or to the console alone when no host is
 * running, so code can log without a host.
 */
namespace Velk.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Diagnostics from any thread. Lines begin with a bracketed tag, such as "[Binder]".</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// The exception's full text, stack trace included, goes into the message, so one entry can
    /// span several lines.
    /// </summary>
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, $"{message}: {exception}");

    private static void Write(LogLevel level, string message)
    {
        if (Host.Running is { } host)
            host.LogBook.Write(level, message);
        else
            LogBook.WriteToConsole(level, message);
    }
}
