using System.Globalization;
using Velk.App.Generation.Tripo;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>The record of tasks that may be paid for: read at start, written at each change, on a worker, and tried again.</summary>
public sealed partial class GenerationPanelController
{
    private UnsettledTasks _unsettled = new(Host.Current.Folders.Persistent);

    // Succeeded tasks whose model is stored in the model cache; until then a restart must still find them.
    private readonly HashSet<GenerationSession> _modelStored = [];

    // Succeeded tasks whose model could be had but is held in memory only, because its file could not be written.
    private readonly HashSet<GenerationSession> _modelHeld = [];

    // What the prompt box held when 生成 sent a request; it empties only once the create is recorded.
    private readonly Dictionary<GenerationSession, (string Typed, bool Emptied)> _typed = [];

    // The start's reading of the record; whatever needs the record waits for it.
    private Task _takenUp = Task.CompletedTask;
    private int _takeUps;

    // The record lacks what this studio knows, or a model waits for room in the cache, or the record could not be taken up
    // at all: each is tried again.
    private bool _recordBehind;
    private bool _takeUpFailed;
    private int _recordWrites;
    private bool _retrying;
    private double _retryAt = double.PositiveInfinity;

    private const string ReadingRecordText = "正在读取生成记录…";
    private const string RecordBehindText =
        "生成记录无法写入：{0} 个可能已扣费的任务暂时只记在本次运行中，会自动重试；请检查磁盘空间和权限，写入前请勿关闭工作室";
    private const string RecordCaughtUpText = "生成记录已补写，任务不会丢失";
    private const string ModelHeldText =
        "模型已下载，但磁盘已满或模型缓存无法写入，目前只在内存中：请释放磁盘空间，或现在导入并保存工程；任务留在生成记录中，重启后可点刷新重新下载";
    private const string ModelStoredLaterText = "模型已存入模型缓存";

    /// <summary>
    /// What the last run left unsettled comes back as rows that a refresh follows again; what could not be read, or was
    /// more than a start takes up, is kept and told. The record is read on a worker, so the first frame does not wait for
    /// it; the history says so meanwhile, and every write of the record waits for it.
    /// </summary>
    private void TakeUpLeftTasks() => _takenUp = TakeUpLeftTasksAsync(++_takeUps);

    private async Task TakeUpLeftTasksAsync(int takeUp)
    {
        ShowHistoryWait(reading: true);
        try
        {
            UnsettledTasks.TakenUp taken = await _unsettled.TakeUpAsync();
            // A newer chain takes the record up again.
            if (takeUp != _takeUps)
                return;
            ShowHistoryWait(reading: false);
            // A damaged record whose copy aside could not be written is left as it was: it is read again once there may be room.
            _takeUpFailed = taken.Damage is not null && taken.MovedTo is null;
            ListLeftTasks(taken);
            ScheduleRetry();
        }
        catch (Exception e)
        {
            ShowHistoryWait(reading: false);
            Log.Error("[GenPanel] 生成记录读取异常", e.GetBaseException());
        }
    }

    private void ShowHistoryWait(bool reading)
    {
        _historyEmpty.Text = reading ? ReadingRecordText : GenPanelLogic.EmptyHistoryText;
        _historyEmpty.Displayed = reading || _sessions.Count == 0;
    }

    /// <summary>Whether the start's reading of the record is done.</summary>
    public bool RecordTakenUp => _takenUp.IsCompleted;

    /// <summary>Whether the record has no read or write under way.</summary>
    public bool RecordIdle => RecordTakenUp && _recordWrites == 0 && _unsettled.IsIdle;

    /// <summary>From now on the record waits this long for another studio's hold of it; the record is taken up again.</summary>
    public void UseRecordPatience(TimeSpan patience)
    {
        foreach (GenerationSession session in _sessions.ToArray())
            ForgetRow(session);
        _unsettled.Dispose();
        _unsettled = new UnsettledTasks(Host.Current.Folders.Persistent, patience);
        TakeUpLeftTasks();
    }

    private void ListLeftTasks(UnsettledTasks.TakenUp taken)
    {
        foreach (UnsettledTasks.Entry entry in taken.Entries)
            Queue.AddLeft(GenerationSession.Left(_provider!, entry.Request(), entry.TaskId, entry.Created));
        if (taken.Entries.Count > 0)
        {
            Log.Info($"[GenPanel] {taken.Entries.Count} tasks left by the last run are listed again: "
                + string.Join(", ", taken.Entries.Select(entry => entry.TaskId ?? "create without an answer")));
        }

        string[] told = [.. LeftTaskNotes(taken)];
        if (told.Length == 0)
            return;
        if (taken.Damage is null && taken.Unreadable == 0)
            Toast?.Show(string.Join("；", told));
        else
            Toast?.ShowError(string.Join("；", told));
    }

    private static IEnumerable<string> LeftTaskNotes(UnsettledTasks.TakenUp taken)
    {
        if (taken.MovedTo is not null)
            yield return UnsettledTasks.DamagedText(taken.MovedTo);
        else if (taken.Damage is not null)
            yield return "生成记录暂时无法读取，未作改动；其中的任务可能已扣费，会自动重读：请检查磁盘空间和权限";
        if (taken.Unreadable > 0)
            yield return $"生成记录中有 {taken.Unreadable} 个任务无法读取，已原样保留，可能已扣费";
        if (NotLoadedText(taken) is { } notLoaded)
            yield return $"另有 {notLoaded}超出本次载入上限，已另存为 {taken.MoreAt}";
        if (taken.Entries.Count > 0)
            yield return $"上次有 {taken.Entries.Count} 个生成任务没有跟进完，已放回生成记录：点「刷新」继续查询";
    }

    /// <summary>An unreadable entry has no date, so only readable ones are called older.</summary>
    private static string? NotLoadedText(UnsettledTasks.TakenUp taken) => (taken.OlderNotLoaded, taken.UnreadableNotLoaded) switch
    {
        (0, 0) => null,
        (var older, 0) => $"{older} 个较早的任务",
        (0, var unreadable) => $"{unreadable} 个无法读取的任务",
        var (older, unreadable) => $"{older} 个较早的任务和 {unreadable} 个无法读取的任务",
    };

    /// <summary>
    /// A create goes out only once the record holds it: a task that may be paid for is never forgotten. The record is
    /// written on a worker, so the create waits for it and no frame does; what the user typed stays until it is recorded.
    /// </summary>
    private async Task<string?> RecordBeforeCreate(GenerationSession session)
    {
        string? trouble = await KeepRecordAsync(forCreate: true);
        if (trouble is not null)
            Toast?.ShowError(trouble);
        SettlePrompt(session, recorded: trouble is null);
        return trouble;
    }

    /// <summary>
    /// A recorded create empties the prompt box, unless the user typed something else since; a refused one puts what was
    /// typed back into an empty box.
    /// </summary>
    private void SettlePrompt(GenerationSession session, bool recorded)
    {
        if (!_typed.Remove(session, out (string Typed, bool Emptied) typed))
            return;
        if (recorded && !typed.Emptied)
            EmptyPrompt(typed.Typed);
        else if (!recorded && typed.Emptied && _prompt.Value.Length == 0)
            _prompt.Value = typed.Typed;
    }

    private void EmptyPrompt(string typed)
    {
        if (_prompt.Value == typed)
            _prompt.Value = "";
        Toast?.Show("已提交，任务排队中（60-240 秒）");
    }

    private async void KeepUnsettled()
    {
        try
        {
            await KeepRecordAsync();
        }
        catch (Exception e)
        {
            Log.Error("[GenPanel] 生成记录写入异常", e.GetBaseException());
        }
    }

    /// <summary>
    /// Writes this studio's entries once the start's reading is done. A write that fails leaves what it could not keep in
    /// memory, says so when a task that may be paid for is among it, and is tried again.
    /// </summary>
    /// <returns>Why the record could not be written; null when it was.</returns>
    /// <param name="forCreate">A create asks: one that cannot be recorded does not go out, so nothing is behind for it.</param>
    private async Task<string?> KeepRecordAsync(bool forCreate = false)
    {
        _recordWrites++;
        try
        {
            await _takenUp;
            UnsettledTasks.Kept kept = await _unsettled.KeepAsync(_sessions, IsModelStored);
            if (kept.Damage is not null)
                Toast?.ShowError(kept.Damage);
            if (!forCreate || kept.Trouble is null)
                NoteRecordBehind(kept.Trouble is not null);
            return kept.Trouble;
        }
        finally
        {
            _recordWrites--;
        }
    }

    private void NoteRecordBehind(bool behind)
    {
        int paid = _sessions.Count(session => UnsettledTasks.IsKept(session, IsModelStored(session)));
        if (behind && !_recordBehind && paid > 0)
            Toast?.ShowError(string.Format(CultureInfo.InvariantCulture, RecordBehindText, paid));
        else if (!behind && _recordBehind)
            Toast?.Show(RecordCaughtUpText);
        _recordBehind = behind && paid > 0;
        ScheduleRetry();
    }

    public bool HoldsUnwrittenPaidWork => _recordBehind || _modelHeld.Count > 0 || Production?.HoldsUnwritten == true;

    private bool IsModelStored(GenerationSession session) => _modelStored.Contains(session);

    private void ScheduleRetry() => _retryAt = _recordBehind || _modelHeld.Count > 0 || _takeUpFailed
        || PreviewThumbnails.HasUnwritten
        ? Host.Clock.Now + WriteRetry.Seconds
        : double.PositiveInfinity;

    /// <summary>A picture held in memory is written on the next retry, without putting off one already due.</summary>
    private void RetryPictureSoon() => _retryAt = Math.Min(_retryAt, Host.Clock.Now + WriteRetry.Seconds);

    /// <summary>
    /// Tries again what could not be written: the record's take-up, the models held in memory, the record, then the pictures.
    /// </summary>
    private async void RetryWrites()
    {
        _retrying = true;
        try
        {
            if (_takeUpFailed)
            {
                _takeUpFailed = false;
                TakeUpLeftTasks();
                await _takenUp;
            }

            if (_modelHeld.Count > 0)
            {
                await Cache.StoreHeldAsync();
                foreach (GenerationSession session in _modelHeld.ToArray())
                    NoteModelHad(session);
            }

            await KeepRecordAsync();
            PreviewThumbnails.WriteUnwritten();
        }
        catch (Exception e)
        {
            Log.Error("[GenPanel] 重试写入异常", e.GetBaseException());
        }
        finally
        {
            _retrying = false;
            ScheduleRetry();
        }
    }

    /// <summary>
    /// A model that was had leaves the record once the cache has stored it; one held in memory only stays in the record,
    /// and the user is told what to do.
    /// </summary>
    private void NoteModelHad(GenerationSession session)
    {
        bool stored = Cache.IsStored(session.TaskId);
        if (stored)
        {
            bool later = _modelHeld.Remove(session);
            if (_modelStored.Add(session))
                KeepUnsettled();
            if (later)
                Toast?.Show(ModelStoredLaterText);
        }
        else if (_modelHeld.Add(session))
        {
            Toast?.ShowError(ModelHeldText);
            ScheduleRetry();
        }

        if (_rows.TryGetValue(session, out GenerationRow? row) && row.ModelHeld != !stored)
        {
            row.ModelHeld = !stored;
            RefreshRow(session);
        }
    }
}
