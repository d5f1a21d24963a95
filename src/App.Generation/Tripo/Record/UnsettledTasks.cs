using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.Generation.Tripo;

/// <summary>
/// The quick panel's tasks that may already be paid for and are not settled: those that may still cost credits without a
/// verdict, and succeeded ones whose model was not had yet. Each is kept with its task id, what it was made from, when, and
/// which running studio follows it, so that after a restart it can be found and followed again. Studios that share the
/// folder share the file: each writes only its own entries, under a lock, and keeps every other entry as it found it,
/// readable or not. No key is kept here. The file is read and written on a worker, one step after another in the order
/// asked, so that no frame waits for the lock or the disk.
/// </summary>
/// <param name="patience">How long a step waits for the lock while another studio holds it.</param>
public sealed class UnsettledTasks(string folder, TimeSpan patience) : IDisposable
{
    public const string FileName = "quick-tasks.json";
    public const string TemporaryName = FileName + AtomicFile.TemporarySuffix;
    private const string AsidePrefix = "quick-tasks.kept-";
    private const string AsideExtension = ".json";

    /// <summary>What a start offers again; the rest is kept aside.</summary>
    public const int MaxKept = 100;

    /// <summary>Far beyond what the studios on one folder write; a larger file is not read.</summary>
    public const long MaxFileBytes = 64L << 20;

    private const string TextToModel = "text-to-model";

    /// <summary>
    /// A holder keeps the lock for one small read and write, so a wait this long means a studio that stopped while holding
    /// it; studios writing at once each wait a few of those turns.
    /// </summary>
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(10);

    public const string NotWrittenText = "生成记录无法写入，未提交；请检查磁盘后重试";
    public const string HeldElsewhereText = "生成记录正被另一个运行中的工作室写入，未提交；请稍后重试";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string _path = Path.Combine(folder, FileName);
    private readonly StudioLease _lease = new(folder);
    private readonly Lock _gate = new();
    private Task _chain = Task.CompletedTask;

    // What this studio's entries should be, as last asked; a step writes the newest, so a step queued behind it that asks
    // for no newer one has nothing left to do.
    private ReadOnlyMemory<byte>[] _wanted = [];
    private long _wantedVersion;
    private long _writtenVersion = -1;
    private Kept _lastKept = new(null, null);

    public UnsettledTasks(string folder)
        : this(folder, DefaultPatience)
    {
    }

    /// <summary>Whether every step asked of the worker is done.</summary>
    public bool IsIdle
    {
        get
        {
            lock (_gate)
                return _chain.IsCompleted;
        }
    }

    /// <summary><see cref="TakeUp"/> on the worker, after every step asked before it.</summary>
    public Task<TakenUp> TakeUpAsync() => Later(TakeUp);

    /// <summary>
    /// <see cref="Keep(IEnumerable{GenerationSession}, Func{GenerationSession, bool})"/> on the worker: the sessions are
    /// read now, on the caller's thread, and written after every step asked before. A step that finds a newer wish written
    /// already answers as that write did.
    /// </summary>
    public Task<Kept> KeepAsync(IEnumerable<GenerationSession> sessions, Func<GenerationSession, bool> modelStored)
    {
        ReadOnlyMemory<byte>[] mine = Mine(sessions, modelStored);
        long version;
        lock (_gate)
            (_wanted, version) = (mine, ++_wantedVersion);
        return Later(() => KeepWanted(version));
    }

    private Kept KeepWanted(long version)
    {
        ReadOnlyMemory<byte>[] mine;
        lock (_gate)
        {
            if (_writtenVersion >= version)
                return _lastKept;
            (mine, version) = (_wanted, _wantedVersion);
        }

        Kept kept = Keep(mine);
        lock (_gate)
            (_writtenVersion, _lastKept) = (version, kept);
        return kept;
    }

    // Lets a test hold every record's worker, to see that no frame waits for it; released, or let go by itself.
    private static Task s_heldForTest = Task.CompletedTask;

    /// <summary>
    /// Holds each step that a record's worker starts from now on until the result is disposed or <paramref name="most"/>
    /// has passed, whichever comes first.
    /// </summary>
    public static IDisposable HoldStepsForTest(TimeSpan most)
    {
        var release = new CancellationTokenSource();
        s_heldForTest = Task.Delay(most, release.Token).ContinueWith(_ => { }, TaskScheduler.Default);
        return new TestHold(release);
    }

    private sealed class TestHold(CancellationTokenSource release) : IDisposable
    {
        public void Dispose() => release.Cancel();
    }

    private Task<T> Later<T>(Func<T> step)
    {
        lock (_gate)
        {
            Task<T> next = _chain.ContinueWith(
                _ =>
                {
                    s_heldForTest.Wait();
                    return step();
                }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _chain = next;
            return next;
        }
    }

    /// <summary>
    /// Takes over the entries that no other running studio follows: the newest <see cref="MaxKept"/> that can be read come
    /// back, oldest first, and are this studio's from now on. A damaged file is kept aside whole; what could be read of it
    /// comes back all the same.
    /// </summary>
    public TakenUp TakeUp()
    {
        try
        {
            using FileStream held = HoldRecord();
            Found found = ReadHeld();
            (Stored[] taken, Stored[] stay, Stored[] aside) = Share(found.Entries);
            string? movedTo = found.Damage is null ? null : SetAsideFile();
            string? moreAt = aside.Length == 0 ? null : SetAside(RecordText.Join(aside.Select(stored => stored.Raw)));
            Entry[] mine = [.. taken.Select(stored => stored.Entry! with { Owner = _lease.Owner })];
            WriteHeld(stay, Elements(mine));
            int asideUnreadable = aside.Count(stored => stored.Entry is null);
            return new TakenUp(
                mine, found.Damage, movedTo, stay.Count(stored => stored.Entry is null),
                aside.Length - asideUnreadable, asideUnreadable, moreAt);
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[GenPanel] cannot read {FileName}: {e.Message}");
            return new TakenUp([], e.Message, null, 0, 0, 0, null);
        }
    }

    /// <summary>
    /// Keeps the sessions that <see cref="IsKept"/> picks out as this studio's entries, every one of them: only its verdict,
    /// its model stored, or the user's word drops one. Writes when the file does not hold them as they are, so entries that
    /// another writer lost to damage come back at this studio's next change. Waits for the lock on the calling thread.
    /// </summary>
    /// <param name="modelStored">Whether a succeeded session's model is stored where a restart finds it.</param>
    public Kept Keep(IEnumerable<GenerationSession> sessions, Func<GenerationSession, bool> modelStored) =>
        Keep(Mine(sessions, modelStored));

    private ReadOnlyMemory<byte>[] Mine(IEnumerable<GenerationSession> sessions, Func<GenerationSession, bool> modelStored) =>
        [.. Elements(sessions.Where(session => IsKept(session, modelStored(session))).Select(EntryOf))];

    /// <summary>A damaged file is copied aside before it is written over; when the copy fails, nothing is written.</summary>
    private Kept Keep(ReadOnlyMemory<byte>[] mine)
    {
        try
        {
            using FileStream held = HoldRecord();
            Found found = ReadHeld();
            string? damage = found.Damage is null ? null : DamagedText(SetAsideFile());
            if (damage is null && HoldsJust(found, mine))
                return new Kept(null, null);
            WriteHeld([.. found.Entries.Where(stored => stored.Entry?.Owner != _lease.Owner)], mine);
            return new Kept(null, damage);
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[GenPanel] cannot keep the unsettled tasks in {FileName}: {e.Message}");
            return new Kept(e is FileLockHeldException ? HeldElsewhereText : NotWrittenText, null);
        }
    }

    /// <summary>Whether the file's entries of this studio are just its own, as they are now.</summary>
    private bool HoldsJust(Found found, ReadOnlyMemory<byte>[] mine)
    {
        ReadOnlyMemory<byte>[] held = [.. found.Entries.Where(stored => stored.Entry?.Owner == _lease.Owner).Select(stored => stored.Raw)];
        return held.Length == mine.Length && held.Zip(mine).All(pair => pair.First.Span.SequenceEqual(pair.Second.Span));
    }

    /// <summary>
    /// Whether the record must keep a session. A create on its way counts already: if the program ends now, nobody knows
    /// whether it was made. A succeeded task counts until its model is stored: the result is paid for, and its address expires.
    /// </summary>
    public static bool IsKept(GenerationSession session, bool modelStored) =>
        session.IsUnsettled
        || (session.State == GenerationState.Submitting && session.CreateSent)
        || (session.State == GenerationState.Success && !modelStored);

    /// <summary>What a write of the record, or of a part kept aside, leaves when it is cut short.</summary>
    public static bool IsLeftover(string name) => name == TemporaryName
        || (name.StartsWith(AsidePrefix, StringComparison.Ordinal) && AtomicFile.IsLeftoverOf(name, AsideExtension));

    public static string DamagedText(string movedTo) => $"生成记录无法读取，已另存为 {movedTo}；其中的任务可能已扣费";

    /// <summary>
    /// This studio stops following its tasks once the steps asked of the worker are done: a later start, of this studio or
    /// another, takes them up.
    /// </summary>
    public void Dispose()
    {
        Task last;
        lock (_gate)
            last = _chain;
        last.Wait(patience + DefaultPatience);
        _lease.Dispose();
    }

    /// <summary>
    /// Splits what no other running studio follows into what comes back, what stays as it was (what others follow, and
    /// what cannot be read, up to the bound) and what goes aside, beyond the bound.
    /// </summary>
    private (Stored[] Taken, Stored[] Stay, Stored[] Aside) Share(IReadOnlyList<Stored> entries)
    {
        // This studio's own entries are followed here already: a take-up again, after one that could not be written, leaves them.
        Func<string?, bool> followedElsewhere = _lease.Probe();
        ILookup<bool, Stored> byFollowed = entries.ToLookup(
            stored => stored.Entry?.Owner == _lease.Owner || followedElsewhere(stored.Entry?.Owner));
        Stored[] readable = [.. byFollowed[false].Where(stored => stored.Entry is not null).OrderBy(stored => stored.Entry!.Created)];
        Stored[] unreadable = [.. byFollowed[false].Where(stored => stored.Entry is null)];
        Stored[] taken = readable[Math.Max(0, readable.Length - MaxKept)..];
        Stored[] aside = [.. readable[..^taken.Length], .. unreadable.Skip(MaxKept)];
        return (taken, [.. byFollowed[true], .. unreadable.Take(MaxKept)], aside);
    }

    /// <summary>The record's lock, held while its file is read, merged and written. The system lets go of it at a kill.</summary>
    private FileStream HoldRecord()
    {
        _lease.Hold();
        return FileLock.Take(_path + FileLock.Suffix, patience);
    }

    private Found ReadHeld()
    {
        var file = new FileInfo(_path);
        if (!file.Exists)
            return new Found([], null);
        if (file.Length > MaxFileBytes)
            return new Found([], $"larger than {MaxFileBytes >> 20} MiB");
        return RecordText.Parse(File.ReadAllBytes(_path), ParseEntry);
    }

    /// <summary>Writes the others' entries as they were, then this studio's own.</summary>
    private void WriteHeld(IEnumerable<Stored> others, IEnumerable<ReadOnlyMemory<byte>> mine)
    {
        AtomicFile.WriteAllBytes(_path, RecordText.Join([.. others.Select(stored => stored.Raw), .. mine]));
    }

    /// <summary>A copy of the whole file under a name of its own; the record is written anew after.</summary>
    private string SetAsideFile() => SetAside(name => AtomicFile.Copy(_path, name));

    private string SetAside(byte[] bytes) => SetAside(name => AtomicFile.WriteAllBytes(name, bytes));

    private string SetAside(Action<string> write)
    {
        string name = $"{AsidePrefix}{DateTime.Now:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..8]}{AsideExtension}";
        write(Path.Combine(folder, name));
        Log.Warning($"[GenPanel] part of {FileName} was kept aside as {name}");
        return name;
    }

    private static IEnumerable<ReadOnlyMemory<byte>> Elements(IEnumerable<Entry> entries) =>
        entries.Select(entry => (ReadOnlyMemory<byte>)JsonSerializer.SerializeToUtf8Bytes(entry, Json));

    private static Entry? ParseEntry(ReadOnlySpan<byte> raw)
    {
        try
        {
            return JsonSerializer.Deserialize<Entry>(raw, Json) is { } entry && IsSound(entry) ? entry : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private Entry EntryOf(GenerationSession s) => new(
        TextToModel, s.TaskId, s.CreatedAt,
        s.Request.Model, s.Request.Prompt, s.Request.FaceLimit, s.Request.Texture, s.Request.TextureQuality, _lease.Owner);

    private static bool IsSound(Entry entry) => entry is { Kind: TextToModel, Model.Length: > 0, Prompt: not null }
        && (entry.TaskId is null || entry.TaskId.Length > 0);

    /// <summary>One task. A null task id means a create without an answer; a null owner, a file of an older version.</summary>
    public sealed record Entry(
        string Kind, string? TaskId, DateTime Created,
        string Model, string Prompt, int? FaceLimit, bool Texture, string? TextureQuality, string? Owner = null)
    {
        public TextToModelRequest Request() => new(Model, Prompt, Texture, FaceLimit) { TextureQuality = TextureQuality };
    }

    /// <summary>One element of the file as it stands there, and what it says when it can be read.</summary>
    internal sealed record Stored(ReadOnlyMemory<byte> Raw, Entry? Entry);

    /// <summary>What a file holds, element by element, and why reading stopped short when it did.</summary>
    internal sealed record Found(IReadOnlyList<Stored> Entries, string? Damage);

    /// <summary>What a write of this studio's entries came to.</summary>
    /// <param name="Trouble">Why the record could not be written, in the user's words; null when it was.</param>
    /// <param name="Damage">The damage found and kept aside on the way, in the user's words.</param>
    public sealed record Kept(string? Trouble, string? Damage);

    /// <summary>What a start took over, and what it must tell.</summary>
    /// <param name="Damage">Why the file could not be read whole; null when it could.</param>
    /// <param name="MovedTo">Where the damaged file was kept.</param>
    /// <param name="Unreadable">Entries that could not be read and stay in the file as they were.</param>
    /// <param name="OlderNotLoaded">Readable entries older than those taken up, kept in <paramref name="MoreAt"/>.</param>
    /// <param name="UnreadableNotLoaded">Unreadable entries beyond the bound, kept in <paramref name="MoreAt"/>.</param>
    public sealed record TakenUp(
        IReadOnlyList<Entry> Entries, string? Damage, string? MovedTo, int Unreadable, int OlderNotLoaded,
        int UnreadableNotLoaded, string? MoreAt);
}
