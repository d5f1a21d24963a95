using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// What the two AI dialogs share: the modal frame, the region and its key, a source and a result preview, and the one
/// operation that may run at a time.
/// </summary>
public abstract partial class AiDialog : IDisposable
{
    private CancellationTokenSource? _work;
    private long _openedGeneration;

    // Tasks whose record or result files could not all be written: they stay in memory over what the disk says of them,
    // and are written again every few seconds while the dialog lives, whether it is open or not.
    private readonly List<IAiTask> _unwritten = [];
    private UiTimer? _retry;

    public bool IsOpen => !Overlay.Hidden;
    public bool IsBusy => _work is not null;

    /// <summary>A task's record or result lies in memory only.</summary>
    public bool HoldsUnwritten => _unwritten.Any(task => task.Unwritten.IsBehind);

    private protected SceneViewport? Viewport { get; }
    private protected bool IsDisposed { get; private set; }
    private protected AiAssetPreview SourcePreview { get; } = new();
    private protected AiAssetPreview ResultPreview { get; } = new();
    private protected string Region => _region.Index == 0 ? TripoRegionAccess.Domestic : TripoRegionAccess.International;

    /// <summary>Stops waiting for a running operation; the service may go on with it.</summary>
    public virtual void Close()
    {
        PayAgain.Hide();
        _work?.Cancel();
        Overlay.Hidden = true;
        _key.SetValueWithoutNotify("");
        SuspendPainting();
        if (!IsBusy)
            ReleasePreviews();
    }

    public virtual void Dispose()
    {
        IsDisposed = true;
        Close();
        UIRoot.BindModalCancel(Overlay, null);
        Overlay.RemoveFromParent();
        PayAgain.Remove();
        GC.SuppressFinalize(this);
    }

    private protected void Show(SceneDocument doc)
    {
        _openedGeneration = doc.LoadGeneration;
        ShowTop();
        Overlay.Hidden = false;
        Overlay.BringToFront();
        SuspendPainting();
    }

    private protected bool IsSameProject(SceneDocument doc) => doc.LoadGeneration == _openedGeneration;

    /// <summary>
    /// Asks first when the newest create for the same input may have been charged and nothing follows its task.
    /// </summary>
    /// <param name="earlier">Names that create's task for the user.</param>
    /// <param name="create">The create, once the user agrees.</param>
    /// <returns>Whether it asks; when not, the create may go on at once.</returns>
    private protected bool AsksBeforePayingAgain<T>(T? last, string earlier, string verb, Action create) where T : class, IAiTask
    {
        if (last is null || AiTaskState.DoubtOf(last) is not (not CreateDoubt.None and var doubt))
            return false;
        PayAgain.Ask(doubt, earlier, last.TaskId, verb, create);
        return true;
    }

    /// <summary>Writes a task's held files and record; see <see cref="AiTaskStore{T}.Keep"/>.</summary>
    private protected abstract Exception? Keep(IAiTask task);

    /// <summary>Shows the selected task, as its status line says it.</summary>
    private protected abstract void ShowStatus();

    /// <summary>Notes a task after its writes: one with something left unwritten is written again every few seconds.</summary>
    private protected void NoteUnwritten(IAiTask task)
    {
        if (!task.Unwritten.IsBehind || _unwritten.Contains(task))
            return;
        _unwritten.Add(task);
        _retry ??= Overlay.Every((float)(WriteRetry.Seconds * 1000), RetryWrites);
        _retry.Resume();
    }

    /// <summary>The tasks as loaded, with those left unwritten in place of what the disk holds of them, newest first.</summary>
    private protected List<T> OverDisk<T>(List<T> loaded) where T : class, IAiTask
    {
        T[] held = [.. _unwritten.OfType<T>()];
        return [.. loaded.Where(task => !held.Any(mine => mine.Id == task.Id)).Concat(held)
            .OrderByDescending(task => task.Created, StringComparer.Ordinal)];
    }

    private void RetryWrites()
    {
        foreach (IAiTask task in _unwritten.ToArray())
        {
            Keep(task);
            if (!task.Unwritten.IsBehind)
                _unwritten.Remove(task);
        }

        if (_unwritten.Count > 0)
            return;
        _retry!.Pause();
        ShowStatus();
        Status += "\n" + AiUnwritten.CaughtUpText;
    }

    /// <summary>The canvas takes no strokes while the dialog is open.</summary>
    private protected void SuspendPainting() => Viewport?.PaintEntry?.Canvas?.InputPaintingSuspended = IsOpen;

    private protected virtual void UpdateControls()
    {
        _region.Enabled = _key.Enabled = !IsBusy;
        _stop.Enabled = IsBusy;
    }

    /// <summary>Not while a preview is loading.</summary>
    private protected virtual void ReleasePreviews()
    {
        SourceImage.Source = ResultImage.Source = null;
        SourcePreview.Dispose();
        ResultPreview.Dispose();
    }

    private protected async Task LoadPreview(AiAssetPreview preview, byte[] glb, CancellationToken ct)
    {
        await preview.Load(glb, ct);
        preview.Rotate(_rotation.Value);
    }

    /// <summary>Does nothing while another operation runs. An error ends in the status line.</summary>
    /// <param name="reveal">Brings the status line into view as the operation starts; the form stays put after that.</param>
    /// <param name="about">Names the record that the operation concerns in the log line of its failure.</param>
    private protected async void Run(Func<CancellationToken, Task> operation, bool reveal = true, string? about = null)
    {
        if (IsBusy)
            return;
        using var work = _work = new CancellationTokenSource();
        UpdateControls();
        if (reveal)
            RevealStatus();
        try
        {
            await operation(work.Token);
        }
        catch (Exception e)
        {
            Status = Describe(e, about);
        }

        _work = null;
        UpdateControls();
        if (!IsOpen)
            ReleasePreviews();
    }

    /// <summary>As <see cref="Run"/>, for an action that finishes at once and leaves the form where it is.</summary>
    private protected void Try(Action action) => Run(
        _ =>
        {
            action();
            return Task.CompletedTask;
        },
        reveal: false);

    /// <summary>A client for the region with the typed key, or else the stored one.</summary>
    private protected async Task<TripoProvider> Connect(string region, CancellationToken ct)
    {
        if (TripoRegionAccess.AddressOf(region) is null)
            throw new InvalidOperationException(TripoErrors.NoAddressMessage);
        await KeyStore.CreateDefault().WhenReadyAsync().WaitAsync(ct);
        return TripoRegionAccess.Create(region, _key.Value);
    }

    /// <summary>Lets the user choose a picture, and hands it over as a PNG.</summary>
    private protected async void PickImage(Action<byte[]> keep, string confirmation)
    {
        try
        {
            if (IsBusy || await ReferenceImagePanel.PickImage() is not { } copy)
                return;
            keep(await Task.Run(() => TakePickedImage(copy)));
            Status = confirmation;
        }
        catch (Exception e)
        {
            Status = Describe(e);
        }
    }

    internal const string UnexpectedFailure = "操作未完成，请重试；若仍失败，请查看日志";

    /// <summary>
    /// Refusals and file, upload and service failures carry a text for the user; any other error is a fault of ours,
    /// whose text goes to the log while the user is told what to do next. Every failure leaves a line in the log: a
    /// warning for what went wrong on the way to or at the service, a plain line for what the user can mend.
    /// </summary>
    /// <param name="about">Names the record in that line, such as its operation and id.</param>
    private protected static string Describe(Exception error, string? about = null)
    {
        string where = about is null ? "[AI]" : $"[AI] {about}:";
        switch (error)
        {
            case OperationCanceledException:
                Log.Info($"{where} stopped waiting");
                return "已停止等待";
            case FileNotFoundException missing:
                return Logged(where, "找不到文件：" + Path.GetFileName(missing.FileName), Log.Warning);
            case DirectoryNotFoundException:
                return Logged(where, "找不到记录的文件夹", Log.Warning);
            case var _ when error.IsFileError():
                return Logged(where, error.UserMessage(), Log.Warning);
            case NotSupportedException:
            case var _ when error.IsRefusal():
                return Logged(where, error.UserMessage(), Log.Info);
            default:
                Log.Warning($"{where} unexpected failure: {error}");
                return UnexpectedFailure;
        }
    }

    private static string Logged(string where, string text, Action<string> log)
    {
        log($"{where} {text}");
        return text;
    }

    private static byte[] TakePickedImage(string copy)
    {
        try
        {
            return AiProductionWorkflow.ReadImagePng(copy);
        }
        finally
        {
            AtomicFile.TryDelete(copy);
        }
    }
}
