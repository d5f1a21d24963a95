using System.Globalization;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// What of a task whose create has had its id could not be written: its record, and files held in memory by their paths.
/// Never saved; it is written again at the task's next step and on the dialog's retry.
/// </summary>
internal sealed class AiUnwritten
{
    public const string RecordBehindText =
        "任务记录无法写入：{0}。可能已扣费的任务（任务ID：{1}）暂时只记在本次运行中，会自动重试；写入前请勿关闭工作室";
    public const string HeldText =
        "结果已下载，但无法写入任务文件夹，目前只在内存中：{0}。可现在导入或应用并保存工程，会自动重试写入；重启后可点「刷新」重新下载，不会重复扣费";
    public const string CaughtUpText = "任务记录与结果已补写，任务不会丢失";

    /// <summary>The message that the record on disk carries while its result lies only in memory.</summary>
    public const string HeldOnDiskText = "结果未能写入任务文件夹：请释放磁盘空间后点「刷新」重新下载，不会重复扣费";

    /// <summary>The record on disk lacks what this run knows of the task.</summary>
    public bool RecordBehind { get; set; }

    /// <summary>Files by their full paths.</summary>
    public Dictionary<string, byte[]> Files { get; } = [];

    /// <summary>The last write that failed; null once all is written.</summary>
    public Exception? Trouble { get; private set; }

    /// <summary>The folder that the last failed write went to; the user is told to mend it.</summary>
    private string _troubleFolder = "";

    public bool IsBehind => RecordBehind || Files.Count > 0;

    /// <summary>What the user is told while something is unwritten; null when all is written.</summary>
    public string? Line(string taskId)
    {
        string advice = Trouble is null ? "请检查磁盘空间和权限" : WriteAdvice.ForOwnFolder(Trouble, _troubleFolder) ?? Trouble.Message;
        string? record = RecordBehind ? string.Format(CultureInfo.InvariantCulture, RecordBehindText, advice, taskId) : null;
        string? held = Files.Count > 0 ? string.Format(CultureInfo.InvariantCulture, HeldText, advice) : null;
        return record is null ? held : held is null ? record : $"{record}\n{held}";
    }

    /// <summary>Writes a file of the task, or holds it here when the write fails.</summary>
    public void Write(string path, byte[] bytes, string about)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            Files.Remove(path);
        }
        catch (Exception e) when (e.IsFileError())
        {
            Hold(path, bytes, e, about);
        }
    }

    public void Hold(string path, byte[] bytes, Exception trouble, string about)
    {
        Log.Warning($"[AI] {about}: {Path.GetFileName(path)} is held in memory only: {trouble.Message}");
        Files[path] = bytes;
        Failed(trouble, Path.GetDirectoryName(path)!);
    }

    /// <summary>Notes a write into the folder that failed.</summary>
    public void Failed(Exception trouble, string folder) => (Trouble, _troubleFolder) = (trouble, folder);

    /// <summary>Forgets the failed write, once all is written.</summary>
    public void CaughtUp() => Trouble = null;

    /// <summary>Writes the held files again; those that still fail stay held.</summary>
    public void WriteHeld(string about)
    {
        foreach ((string path, byte[] bytes) in Files.ToArray())
            Write(path, bytes, about);
    }

    /// <summary>A held file, else the file on disk read with the cap.</summary>
    public byte[] Read(string path, int maxBytes) =>
        Files.TryGetValue(path, out byte[]? bytes) ? bytes : AiProductionWorkflow.ReadFile(path, maxBytes);

    public bool Exists(string path) => Files.ContainsKey(path) || File.Exists(path);
}

/// <summary>A record that could not be written before its create went out; so nothing was sent.</summary>
internal sealed class RecordNotWrittenException(Exception trouble, string folder)
    : IOException(Words + (WriteAdvice.ForOwnFolder(trouble, folder) ?? trouble.Message), trouble)
{
    public const string Words = "任务记录无法写入，未提交任务：";
}

/// <summary>
/// An input that could not be written into the task's folder before its upload; so nothing was sent. Pictures the user
/// picked stay in the dialog for the next submit.
/// </summary>
internal sealed class InputNotWrittenException(Exception trouble, string folder, bool picked)
    : IOException(Words + (WriteAdvice.ForOwnFolder(trouble, folder) ?? trouble.Message) + (picked ? PickedKeptText : ""), trouble)
{
    public const string Words = "任务输入无法写入，未提交任务：";
    public const string PickedKeptText = "；所选图片仍保留，腾出空间后可直接再次提交";

    /// <summary>Writes an input of a task, or throws in words when the folder cannot take it.</summary>
    /// <param name="picked">The input is a picture the user picked, which the dialog keeps.</param>
    /// <exception cref="InputNotWrittenException">The write failed.</exception>
    public static void Write(string path, byte[] bytes, bool picked)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[AI] the input {Path.GetFileName(path)} cannot be written, so nothing is sent: {e.Message}");
            throw new InputNotWrittenException(e, Path.GetDirectoryName(path)!, picked);
        }
    }
}

/// <summary>How often a write that failed is tried again while the studio runs.</summary>
internal static class WriteRetry
{
    public const double Seconds = 5;
}
