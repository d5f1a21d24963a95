using Velk.Platform.Services;
using Velk.Platform.Storage;
using Velk.Platform.UI;

namespace Velk.Platform;

public sealed record HostOptions
{
    public required AppFolders Folders { get; init; }

    public required DeviceServices Services { get; init; }

    /// <summary>Every frame lasts exactly 1/60 s, however long it takes to run.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Looks up the functions of the current OpenGL context. A host without one can draw nothing.</summary>
    public Func<string, nint>? GetGlProcAddress { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>The packaged style sheets, parsed ahead while the window was made; the window's panel takes them.</summary>
    public PreparsedStyleSheets? StyleSheets { get; init; }

    /// <summary>Hears the log from its first line on.</summary>
    public Action<LogLevel, string>? LogListener { get; init; }
}
