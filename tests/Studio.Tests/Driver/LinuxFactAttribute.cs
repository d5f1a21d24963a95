namespace Velk.Studio.Tests;

/// <summary>A test that needs an X server of its own, or the absence of one.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Runs on Linux only.";
    }
}
