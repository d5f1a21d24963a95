using Velk.App.Scene;
using Velk.Core.Mesh.Undo;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// The objects' undo stacks and the scene's as one history. Their entries share one numbering, a new step anywhere ends every
/// redo branch, and one byte budget caps them all.
/// </summary>
/// <param name="warn">Told when steps had to be dropped.</param>
internal sealed class MergedHistory(Action<string> warn)
{
    public const long MiB = 1 << 20;

    /// <summary>Why nothing can be undone after a step that the history could not keep.</summary>
    public const string LostStepText = "有一步超出撤销内存预算、未能记入历史，它和它之前的步骤都不能撤销";

    public const int MinBudgetMiB = 64;
    public const int MaxBudgetMiB = 2048;
    private const int DefaultBudgetMiB = 256;

    private readonly Dictionary<Guid, UndoStack> _undoStacks = [];
    private SceneRoot? _scene;
    private long? _budget;
    private bool _enforcing;

    /// <summary>A step was pushed on any of the stacks.</summary>
    public event Action? Recorded;

    /// <summary>Bytes that count against the budget but are held elsewhere.</summary>
    public Func<long>? OutsideBytes { get; set; }

    public SceneUndoGlobalStack? SceneStack => _scene?.GlobalUndo;
    public long Budget => _budget ??= StoredBudget();
    public long ObjectBytes => _undoStacks.Values.Sum(stack => stack.EstimatedRetainedBytes);
    public long SceneBytes => SceneStack?.EstimatedRetainedBytes ?? 0;
    public long TotalBytes => ObjectBytes + SceneBytes + (OutsideBytes?.Invoke() ?? 0);

    /// <summary>Whether the step pushed last is still in the history, so that undo would take it back.</summary>
    public bool LastStepKept { get; private set; } = true;

    /// <summary>
    /// Whether a step was recorded that the history could not keep. Nothing before it can be undone any more, so while
    /// nothing after it is left to undo, undo says this instead of doing nothing.
    /// </summary>
    public bool LostStep { get; private set; }

    public void Attach(SceneRoot scene)
    {
        _scene = scene;
        scene.GlobalUndo.FindObjectHistory = Find;
        scene.GlobalUndo.NewCommand += OnSceneStep;
        scene.GlobalUndo.BudgetTrimmed += OnSceneTrimmed;
    }

    public void Detach()
    {
        if (SceneStack is not { } stack)
            return;
        stack.FindObjectHistory = null;
        stack.NewCommand -= OnSceneStep;
        stack.BudgetTrimmed -= OnSceneTrimmed;
    }

    public UndoStack? Find(Guid guid) => _undoStacks.GetValueOrDefault(guid);

    public UndoStack StackFor(Guid guid)
    {
        if (Find(guid) is { } stack)
            return stack;
        stack = _undoStacks[guid] = new UndoStack();
        stack.NewCommand += () => OnNewCommand(stack);
        stack.BudgetTrimmed += (count, bytes) => warn(TrimMessage("撤销", count, bytes, "当前编辑"));
        return stack;
    }

    /// <summary>The step that an undo or redo would take; its order is 0 when there is none.</summary>
    public HistoryStep Next(bool redo)
    {
        if (_scene is null)
            return default;
        var scene = _scene.GlobalUndo;
        var next = new HistoryStep(redo ? scene.RedoOrder : scene.UndoOrder, null, redo ? scene.PeekRedo : scene.PeekUndo);
        var objects = _scene.Doc.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Poly is null || Find(objects[i].Guid) is not { } stack)
                continue;
            long order = redo ? stack.RedoOrder : stack.UndoOrder;
            if (order > next.Order)
                next = new HistoryStep(order, objects[i], redo ? stack.PeekRedo : stack.PeekUndo);
        }
        return next;
    }

    public void ClearRedo()
    {
        foreach (var stack in _undoStacks.Values)
            stack.ClearRedo();
        SceneStack?.ClearRedo();
        SceneStack?.EnforceMemoryBudget();
        ReleaseUnreferenced();
        EnforceBudget();
    }

    public void Clear()
    {
        _undoStacks.Clear();
        SceneStack?.Clear();
        (LastStepKept, LostStep) = (true, false);
    }

    /// <summary>Drops the stacks of objects that no scene step can bring back.</summary>
    public void ReleaseUnreferenced()
    {
        if (_scene is null)
            return;
        var present = _scene.Doc.Objects.Select(obj => obj.Guid).ToHashSet();
        foreach (var guid in _undoStacks.Keys)
        {
            if (!present.Contains(guid) && !_scene.GlobalUndo.ContainsTarget(guid))
                _undoStacks.Remove(guid);
        }
    }

    /// <summary>
    /// Whether <paramref name="command"/>, pushed on the scene stack now, would stay there to be undone. The scene stack's own
    /// budget and the aggregate one drop the oldest steps first, by the cost they stamp each step with, so the new step stays
    /// exactly when that cost fits both, beside what no trim can drop.
    /// </summary>
    public bool WouldKeep(ISceneCommand command) => UndoMemoryCost.OfCommand(command) <= SceneStepRoom;

    /// <summary>The most that one scene step may cost and still be kept: 0 without a scene stack.</summary>
    public long SceneStepRoom =>
        SceneStack is { } stack ? Math.Min(stack.MaxEstimatedBytes, Budget - (OutsideBytes?.Invoke() ?? 0)) : 0;

    public void SetBudget(long estimatedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(estimatedBytes, MinBudgetMiB * MiB);
        _budget = estimatedBytes;
        EnforceBudget();
    }

    /// <summary>Drops the farthest redo steps, then the oldest undo steps, until the rest fits.</summary>
    public void EnforceBudget()
    {
        if (_enforcing)
            return;
        _enforcing = true;
        try
        {
            long before = TotalBytes;
            int count = 0;
            while (TotalBytes > Budget && (EvictFarthest(redo: true) || EvictFarthest(redo: false)))
            {
                count++;
                ReleaseUnreferenced();
            }
            if (count > 0)
                warn(TrimMessage("累计", count, Math.Max(0, before - TotalBytes), "当前编辑"));
        }
        finally
        {
            _enforcing = false;
        }
    }

    private static long StoredBudget()
    {
        int stored = Host.Current.Prefs.GetInt(SceneViewport.AggregateHistoryBudgetPreference, DefaultBudgetMiB);
        return (stored is >= MinBudgetMiB and <= MaxBudgetMiB ? stored : DefaultBudgetMiB) * MiB;
    }

    private static string TrimMessage(string history, int count, long bytes, string kept) =>
        $"{history}历史达到估算内存预算，已移除{count}步历史（估算{(double)bytes / MiB:F1} MiB）；{kept}结果保留";

    private static long FarthestOrder<T>(CommandHistory<T>? stack, bool redo) where T : class =>
        (redo ? stack?.FarthestRedoOrder : stack?.OldestUndoOrder) is > 0 and { } order ? order : long.MaxValue;

    private bool EvictFarthest(bool redo)
    {
        var objectStack = _undoStacks.Values.MinBy(stack => FarthestOrder(stack, redo));
        return FarthestOrder(objectStack, redo) < FarthestOrder(SceneStack, redo)
            ? objectStack!.TryEvictHistory(redo, out _)
            : SceneStack?.TryEvictHistory(redo, out _) ?? false;
    }

    private void OnSceneStep()
    {
        if (SceneStack is { } stack)
            OnNewCommand(stack);
    }

    // The new step is its stack's newest entry as it is announced, unless the stack's own budget has already dropped it.
    private void OnNewCommand<T>(CommandHistory<T> stack) where T : class
    {
        long pushed = stack.UndoOrder;
        ClearRedo();
        LastStepKept = pushed > 0 && stack.UndoOrder == pushed;
        if (!LastStepKept)
            ForgetAllBeforeLostStep();
        Recorded?.Invoke();
    }

    // Undoing an older step past one that cannot be taken back would reach a state that never was, and on the mesh that
    // the lost step changed, a revert by face ranges would corrupt it. So the merged history ends there, as each stack's own
    // does when a step is too large for it.
    private void ForgetAllBeforeLostStep()
    {
        LostStep = true;
        foreach (var stack in _undoStacks.Values)
            stack.Clear();
        SceneStack?.Clear();
        ReleaseUnreferenced();
    }

    private void OnSceneTrimmed(int count, long bytes)
    {
        warn(TrimMessage("场景", count, bytes, "场景"));
        ReleaseUnreferenced();
    }
}

/// <param name="Owner">The object on whose stack the step lies; null for a scene step.</param>
/// <param name="Command">An <see cref="IUndoCommand"/> or an <see cref="ISceneCommand"/>.</param>
internal readonly record struct HistoryStep(long Order, SceneObject? Owner, object? Command);
