using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// Keeps each task in a folder named by its id. Nothing is ever deleted: a record may be all that a user has paid for.
/// </summary>
internal sealed class AiTaskStore<T>(string rootName, string fileName, string temporaryName, bool byteOrderMark)
    where T : class, IAiTask
{
    private const int MaxListed = 100;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        IgnoreReadOnlyProperties = true,
        RespectNullableAnnotations = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string Root => Path.Combine(Host.Current.Folders.Persistent, rootName);

    public string Folder(T task) => IsId(task.Id) ? Path.Combine(Root, task.Id) : throw new ArgumentException("候选ID无效");

    public void Save(T task)
    {
        string folder = Folder(task);
        byte[] text = [.. new UTF8Encoding(byteOrderMark).GetPreamble(), .. JsonSerializer.SerializeToUtf8Bytes(task, Json)];
        AtomicFile.Write(Path.Combine(folder, fileName), stream => stream.Write(text), Path.Combine(folder, temporaryName));
    }

    /// <summary>
    /// Writes the files held for a task, then its record. Once the task has an id, a write that fails keeps what it could
    /// not write in memory (see <see cref="AiUnwritten"/>), to be tried again; before, nothing is kept but the task itself.
    /// </summary>
    /// <returns>The failure of the record's write; null when it was written.</returns>
    public Exception? Keep(T task)
    {
        AiUnwritten left = task.Unwritten;
        bool paid = !string.IsNullOrWhiteSpace(task.TaskId);
        if (paid)
            left.WriteHeld("task " + task.TaskId);
        string message = task.Message;
        try
        {
            // After a restart, the record must not take a result held in memory for one on disk.
            if (left.Files.Count > 0)
                task.Message = AiUnwritten.HeldOnDiskText;
            Save(task);
            left.RecordBehind = false;
            if (!left.IsBehind)
                left.CaughtUp();
            return null;
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[AI] the record of {task.Id} cannot be written: {e.Message}");
            if (paid)
            {
                left.RecordBehind = true;
                left.Failed(e, Folder(task));
            }
            return e;
        }
        finally
        {
            task.Message = message;
        }
    }

    /// <summary>
    /// <see cref="Keep"/> at a step of a workflow. Before the create has an id, a record that cannot be written stops the
    /// workflow, so that no create goes out that the record does not hold.
    /// </summary>
    /// <exception cref="RecordNotWrittenException">The record could not be written, and the task has no id.</exception>
    public void KeepStep(T task)
    {
        if (Keep(task) is { } trouble && string.IsNullOrWhiteSpace(task.TaskId))
            throw new RecordNotWrittenException(trouble, Folder(task));
    }

    /// <summary>The newest tasks, newest first. A folder that holds no sound record is passed over.</summary>
    public List<T> Load(Func<T, bool>? isSound = null) => !Directory.Exists(Root) ? [] :
    [
        .. Directory.EnumerateDirectories(Root, "*", new EnumerationOptions())
            .Select(Read).OfType<T>().Where(task => isSound?.Invoke(task) ?? true)
            .OrderByDescending(task => task.Created, StringComparer.Ordinal).Take(MaxListed),
    ];

    private static bool IsId(string id) => Guid.TryParseExact(id, "N", out _);

    private T? Read(string folder)
    {
        try
        {
            var task = JsonSerializer.Deserialize<T>(File.ReadAllText(Path.Combine(folder, fileName)), Json);
            return task is not null && IsId(task.Id) && task.Id == Path.GetFileName(folder) ? task : null;
        }
        catch (Exception e) when (e is JsonException || e.IsFileError())
        {
            Log.Warning($"[AI] cannot read the record in {folder}: {e.Message}");
            return null;
        }
    }
}
