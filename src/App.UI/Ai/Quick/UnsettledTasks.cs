using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velk.App.Generation.Tripo;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// The quick panel's tasks that may still cost credits without a verdict, or whose paid model was not had yet: each one's
/// task id, what it was made from and when, so that after a restart it can be found and followed again. Its rows live in
/// memory only; no key is kept here.
/// </summary>
internal sealed class UnsettledTasks
{
    public const string FileName = "quick-tasks.json";
    private const string TextToModel = "text-to-model";

    // A few entries are written at each change of a task's state, never at each poll.
    private const int MaxKept = 100;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private string _written = "";

    private static string PathOf => Path.Combine(Host.Current.Folders.Persistent, FileName);

    /// <summary>What the last run left, oldest first; nothing when the file is missing or unreadable.</summary>
    public IReadOnlyList<Entry> Read()
    {
        try
        {
            if (!File.Exists(PathOf))
                return [];
            _written = File.ReadAllText(PathOf);
            return JsonSerializer.Deserialize<Entry[]>(_written, Json)?.Where(IsSound).ToArray() ?? [];
        }
        catch (Exception e) when (e is JsonException || e.IsFileError())
        {
            Log.Warning($"[GenPanel] cannot read {FileName}: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// Keeps the unsettled ones of <paramref name="sessions"/>, and those that <paramref name="alsoKept"/> names; writes only
    /// when that changes what the file holds.
    /// </summary>
    public void Keep(IEnumerable<GenerationSession> sessions, Func<GenerationSession, bool> alsoKept)
    {
        string text = JsonSerializer.Serialize(
            sessions.Where(session => IsKept(session) || alsoKept(session)).TakeLast(MaxKept).Select(EntryOf).ToArray(), Json);
        if (text == _written)
            return;
        try
        {
            AtomicFile.WriteAllBytes(PathOf, Encoding.UTF8.GetBytes(text));
            _written = text;
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[GenPanel] cannot keep the unsettled tasks in {FileName}: {e.Message}");
        }
    }

    /// <summary>A create on its way counts already: if the program ends now, nobody knows whether it was made.</summary>
    private static bool IsKept(GenerationSession session) =>
        session.IsUnsettled || (session.State == GenerationState.Submitting && session.CreateSent);

    private static Entry EntryOf(GenerationSession s) => new(
        TextToModel, s.TaskId, s.CreatedAt,
        s.Request.Model, s.Request.Prompt, s.Request.FaceLimit, s.Request.Texture, s.Request.TextureQuality);

    private static bool IsSound(Entry entry) => entry is { Kind: TextToModel, Model.Length: > 0, Prompt: not null }
        && (entry.TaskId is null || entry.TaskId.Length > 0);

    /// <summary>One task. A null task id means a create without an answer.</summary>
    internal sealed record Entry(
        string Kind, string? TaskId, DateTime Created,
        string Model, string Prompt, int? FaceLimit, bool Texture, string? TextureQuality)
    {
        public TextToModelRequest Request() => new(Model, Prompt, Texture, FaceLimit) { TextureQuality = TextureQuality };
    }
}
