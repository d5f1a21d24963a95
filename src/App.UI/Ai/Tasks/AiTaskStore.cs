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
