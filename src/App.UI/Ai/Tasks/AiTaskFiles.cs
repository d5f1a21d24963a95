using Velk.Platform;
using Velk.Platform.Gltf;

namespace Velk.App.UI;

/// <summary>The names and size limits of the files in a task's folder.</summary>
internal static class AiTaskFiles
{
    public const int MaxImageBytes = 16 << 20;
    public const int MaxModelBytes = 60 << 20;

    public const string InputModel = "input.glb";
    public const string InputImage = "input.png";
    public const string Mask = "mask.png";
    public const string RawOutput = "output.bin";

    public const string Style = "style.png";
    public const string Appearance = "appearance.glb";
    public const string OutputModel = "output.glb";
    public const string BaseColor = "base.png";
    public const string Pbr = "pbr.png";
    public const string Normal = "normal.png";
    public const string Occlusion = "ao.png";
    public const string Emission = "emission.png";

    public static IReadOnlyList<string> ViewNames { get; } = ["front", "left", "back", "right"];

    public static string View(int index) => ViewNames[index] + ".png";

    /// <summary>Said of a result that began as a GLB and was no whole one; it is not kept.</summary>
    public const string DamagedResult = "结果文件不完整或已损坏，未保留；请刷新重新下载";

    /// <summary>
    /// Whether a result begins as a GLB yet is no whole one that the import can read, as a cut or damaged download is.
    /// Other files are results in their own formats. Logged under <paramref name="about"/>.
    /// </summary>
    public static bool IsDamagedModel(byte[] bytes, string about)
    {
        if (!GlbContainer.HasHeader(bytes) || GlbReader.Damage(bytes) is not { } damage)
            return false;
        Log.Warning($"[AI] {about} is a damaged GLB: {damage}");
        return true;
    }
}

/// <summary>A result that began as a GLB and was no whole one, and so was not kept.</summary>
internal sealed class DamagedResultException() : IOException(AiTaskFiles.DamagedResult);
