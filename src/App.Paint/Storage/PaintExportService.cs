/*
 * Exports render targets and camera captures as timestamped PNGs in one folder. The public entry
 * points choose a prefix and all end in SaveRt, which encodes first and touches the disk only when
 * that succeeds. A null result therefore covers a missing source, a failed encode or a file error,
 * told apart only in the log.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Paint;

/// <summary>Writes layers and screenshots as PNG files. Each call returns the path, or logs why not and returns null.</summary>
public static class PaintExportService
{
    public const string PrefixColorTexture = "color_texture";
    public const string PrefixPbrTexture = "pbr_texture";
    public const string PrefixScreenshot = "screenshot";

    public static string ExportsDir => Path.Combine(Host.Current.Folders.Persistent, "exports");

    public static string? ExportComposite(RenderTarget? rt) => SaveRt(rt, PrefixColorTexture);

    public static string? ExportPbr(RenderTarget? rt) => SaveRt(rt, PrefixPbrTexture);

    public static string? CaptureScreenshot(Camera? camera)
    {
        if (camera is null)
        {
            Log.Warning("[Export] 跳过截图：相机为空");
            return null;
        }
        using RenderTarget picture = Host.Current.Graphics.CaptureCamera(camera);
        // SaveRt has read the pixels back by the time it returns, so the capture can be disposed
        // on leaving.
        return SaveRt(picture, PrefixScreenshot);
    }

    public static string? SaveRt(RenderTarget? rt, string prefix)
    {
        // Encoding gives false for a null or disposed target; the warning names the null case
        // separately.
        if (!PaintEncode.TryEncodePng(rt, out byte[]? png, out _, out _))
        {
            Log.Warning($"[Export] 跳过 {prefix}：{(rt is null ? "RT 为空" : "编码失败")}");
            return null;
        }
        try
        {
            string path = Path.Combine(ExportsDir, $"Lumbrisk_{prefix}_{DateTime.Now:yyyyMMdd_HHmmss}.png");
            Directory.CreateDirectory(ExportsDir);
            AtomicFile.WriteAllBytes(path, png);
            Log.Info($"[Export] Saved: {path}");
            return path;
        }
        catch (Exception e) when (e.IsFileError())
        {
            // Only exceptions that the filter accepts as file errors become null; others reach the
            // caller.
            Log.Error($"[Export] 落盘失败（{prefix}）：{e.Message}");
            return null;
        }
    }
}
