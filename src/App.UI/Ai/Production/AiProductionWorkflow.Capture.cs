/*
 * Turns a successful task's output into files in the record's folder and values on the record.
 * Capture branches by operation, and the text a branch returns becomes the record's message.
 * Pictures pass through CaptureImage and models through CaptureResult, which a smart segmentation
 * reaches after its mask. A capture can be repeated: pictures already there are skipped, and a
 * model download is reused only if it matches the recorded hash. The record itself is changed in
 * memory only, so the caller has to save it.
 */
using Velk.App.Generation.Tripo;
using Velk.Core.Mesh.IO;

namespace Velk.App.UI;

public static partial class AiProductionWorkflow
{
    /// <summary>Saves a successful task's outputs into the record's folder, keeping those that are there already.</summary>
    public static async Task Capture(AiProductionRecord c, TaskOutput? output, CancellationToken ct)
    {
        if (output is null)
            throw new IOException("任务缺少输出");
        // Assigned only once the branch has finished, so a failed capture leaves the earlier
        // message in place.
        c.Message = c.Operation switch
        {
            TripoOperation.MultiviewImages => await CaptureViews(c, output, ct),
            TripoOperation.RigCheck => CaptureRigCheck(c, output),
            TripoOperation.SmartSegment => await CaptureSmartSegment(c, output, ct),
            _ => await CaptureResult(c, output.ResolvedModelUrl, ct),
        };
    }

    private static async Task<string> CaptureViews(AiProductionRecord c, TaskOutput output, CancellationToken ct)
    {
        // The position is the view index that names the file, so this order must match that of
        // AiTaskFiles.
        string?[] urls = [output.FrontViewUrl, output.LeftViewUrl, output.BackViewUrl, output.RightViewUrl];
        // One at a time: if the third view fails, the first two stay and the next capture skips
        // them.
        for (int view = 0; view < urls.Length; view++)
            await CaptureImage(c, urls[view], AiTaskFiles.View(view), AiTaskFiles.View(view) + ".download", ct);
        return "四视图已保存，请检查角度与一致性后再用于建模";
    }

    private static string CaptureRigCheck(AiProductionRecord c, TaskOutput output)
    {
        // A missing answer is refused, and so is a yes without a known rig type. A no may come
        // without a type, which is then stored as empty.
        if (output.Riggable is not { } riggable || (riggable && !TripoOperationCatalog.RigTypes.Contains(output.RigType)))
            throw new IOException("绑骨检查结果字段不完整");
        (c.HasRigCheck, c.Riggable, c.RigType) = (true, riggable, output.RigType ?? "");
        return riggable ? "检查通过：" + c.RigType : "此模型不适合自动绑骨";
    }

    private static async Task<string> CaptureSmartSegment(AiProductionRecord c, TaskOutput output, CancellationToken ct)
    {
        (c.SegmentationTaskId, c.ModelTaskId) = (output.SegmentTaskId ?? "", output.ModelTaskId ?? "");
        c.PartPrompt = output.PartPrompt is { } prompt ? TripoJson.Serialize(prompt) : "";
        // The mask is optional: a blank address is passed over, not treated as an error.
        if (!string.IsNullOrWhiteSpace(output.MaskUrl))
            await CaptureImage(c, output.MaskUrl, AiTaskFiles.Mask, "mask.download", ct);
        // Prefers the segmented model and falls back to the general model address when that one is
        // blank.
        return await CaptureResult(c, NullIfBlank(output.SegmentModelUrl) ?? output.ResolvedModelUrl, ct);
    }

    private static async Task CaptureImage(
        AiProductionRecord c, string? url, string file, string downloadFile, CancellationToken ct)
    {
        // Counts a picture held in memory as present, not only one on disk.
        if (Has(c, PathOf(c, file)))
            return;
        // A picture that does not decode is not kept, so the next capture fetches it again.
        string download = PathOf(c, downloadFile);
        // Only the re-encoded PNG gets the final name; the raw download is deleted after success,
        // failure and cancellation alike.
        try
        {
            (byte[] picture, _) = await AiTextureWorkflow.Fetch(url, download, ct, AiTaskFiles.MaxImageBytes);
            KeepFile(c, PathOf(c, file), await Task.Run(() => ImagePng(picture), ct));
        }
        finally
        {
            AtomicFile.TryDelete(download);
        }
    }

    private static async Task<string> CaptureResult(AiProductionRecord c, string? url, CancellationToken ct)
    {
        string raw = PathOf(c, AiTaskFiles.RawOutput);
        // A kept download that is still intact saves fetching the model again.
        if (ReadIfIntact(c, raw) is not { } bytes)
        {
            (bytes, bool stored) = await AiTextureWorkflow.Fetch(url, raw, ct, AiTaskFiles.MaxModelBytes, model: true);
            // Bytes that Fetch reports as not stored are written here, or held in memory if the
            // folder cannot take them.
            if (!stored)
                KeepFile(c, raw, bytes);
        }

        // Comes after the raw file is kept but before the output name and hash are set, so a
        // refused file stays on disk without becoming the record's result.
        if (!ArchiveAnimation.IsGlb(bytes) && c.Operation != TripoOperation.Convert)
            throw new NotSupportedException("返回文件不是可用的GLB，已保留结果但禁止导入");
        // Must precede OutputPath, which builds the path from this name. A conversion to FBX gives
        // "result.zip" when it arrives as an archive, otherwise "result.fbx".
        c.OutputFile = "result" + ExtensionOf(bytes, c.Format);
        KeepFile(c, OutputPath(c), bytes);
        // Recorded last, once the bytes are kept under both names.
        c.OutputHash = A3dTextureFormat.ComputeHash(bytes);
        return "候选已保存，预览后可接受为新版本";
    }

    /// <summary>The kept download when it is the one captured before; one that an older build kept damaged is fetched again.</summary>
    private static byte[]? ReadIfIntact(AiProductionRecord c, string path)
    {
        string hash = c.OutputHash;
        // Without a hash there is nothing to compare with. A file on disk must exist and be
        // neither empty nor over the limit; one held in memory skips that test, as the disk may
        // not have it.
        if (hash.Length == 0 || (!((IAiTask)c).Unwritten.Files.ContainsKey(path)
            && new FileInfo(path) is not { Exists: true, Length: > 0 and <= AiTaskFiles.MaxModelBytes }))
            return null;
        byte[] bytes = Read(c, path, AiTaskFiles.MaxModelBytes);
        // The hash alone is not enough: one that was computed from damaged bytes matches them.
        return A3dTextureFormat.HashMatches(hash, bytes) && !AiTaskFiles.IsDamagedModel(bytes, "the kept download " + path)
            ? bytes
            : null;
    }

    /// <summary>USDZ and 3MF are zip archives themselves; any other format arrives in one when it has several files.</summary>
    private static string ExtensionOf(byte[] bytes, string format) => bytes switch
    {
        _ when ArchiveAnimation.IsGlb(bytes) => ".glb",
        [(byte)'P', (byte)'K', _, _, _, ..] when format is not ("USDZ" or "3MF") => ".zip",
        _ => "." + format.ToLowerInvariant(),
    };
}
