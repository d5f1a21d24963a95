namespace Velk.Core.Mesh.Undo;

/// <summary>Undo and redo lists bounded by depth and by bytes. A derived stack says how its commands are run.</summary>
public abstract class CommandHistory<TCommand>
    where TCommand : class
{
    // The last entry of each list is the nearest to the present.
    private readonly List<Entry> _undo = [];
    private readonly List<Entry> _redo = [];
    private readonly int _maxDepth;

    protected CommandHistory(int maxDepth, long maxEstimatedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDepth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxEstimatedBytes);
        _maxDepth = maxDepth;
        MaxEstimatedBytes = maxEstimatedBytes;
    }

    /// <summary>Raised with the number of entries and the bytes that the budget forced out.</summary>
    public event Action<int, long>? BudgetTrimmed;

    public event Action? NewCommand;

    public long MaxEstimatedBytes { get; private set; }
    public int Count => _undo.Count;
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public TCommand? PeekUndo => CanUndo ? _undo[^1].Command : null;
    public TCommand? PeekRedo => CanRedo ? _redo[^1].Command : null;
    public long UndoOrder => CanUndo ? _undo[^1].Order : 0;
    public long RedoOrder => CanRedo ? _redo[^1].Order : 0;
    public long OldestUndoOrder => CanUndo ? _undo[0].Order : 0;
    public long FarthestRedoOrder => CanRedo ? _redo[0].Order : 0;
    public long EstimatedRetainedBytes => CostOf(_undo) + CostOf(_redo);
    public int UncostedCommandCount => UndoCommands.Concat(RedoCommands).Count(command => command is not IUndoMemoryCost);

    /// <summary>When true, commands are asked for their cost at every sum instead of once for each move.</summary>
    protected virtual bool CostsChangeAfterPush => false;

    protected IEnumerable<TCommand> UndoCommands => _undo.Select(entry => entry.Command);
    protected IEnumerable<TCommand> RedoCommands => _redo.Select(entry => entry.Command);

    /// <summary>Records a command that the caller has already executed.</summary>
    public virtual void Push(TCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        _undo.Add(Stamp(command));
        _redo.Clear();
        EnforceMemoryBudget();
        NewCommand?.Invoke();
        if (_undo.Count > _maxDepth)
            TryEvictHistory(redo: false, out _);
    }

    /// <summary>Drops the farthest redo entry or the oldest undo entry without raising an event.</summary>
    public bool TryEvictHistory(bool redo, out long estimatedBytes)
    {
        var entries = redo ? _redo : _undo;
        estimatedBytes = 0;
        if (entries.Count == 0)
            return false;
        var entry = entries[0];
        estimatedBytes = CostOf(entry);
        entries.RemoveAt(0);
        OnEvicted(entry.Command, entry.Order, redo);
        return true;
    }

    public void SetMemoryBudget(long estimatedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(estimatedBytes);
        MaxEstimatedBytes = estimatedBytes;
        EnforceMemoryBudget();
    }

    public void ClearRedo() => _redo.Clear();

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }

    public int RemoveAll(Predicate<TCommand> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return _undo.RemoveAll(entry => match(entry.Command)) + _redo.RemoveAll(entry => match(entry.Command));
    }

    /// <summary>
    /// Undoes or redoes the newest entry through <paramref name="run"/> and returns its command, or null. If it throws, the
    /// history is unchanged, so a caller may refuse the step that <paramref name="run"/> has taken back.
    /// </summary>
    public TCommand? Step(bool redo, Action<TCommand> run) => redo ? Move(_redo, _undo, run) : Move(_undo, _redo, run);

    /// <summary>Reverts the newest command and returns it, or null. If it throws, the history is unchanged.</summary>
    protected TCommand? Undo(Action<TCommand> revert) => Step(redo: false, revert);

    protected TCommand? Redo(Action<TCommand> execute) => Step(redo: true, execute);

    /// <summary>Called after a limit has dropped an entry from the far end of one list.</summary>
    protected virtual void OnEvicted(TCommand command, long order, bool redo)
    {
    }

    private TCommand? Move(List<Entry> from, List<Entry> to, Action<TCommand> run)
    {
        if (from.Count == 0)
            return null;
        var entry = from[^1];
        run(entry.Command);
        // By value, because whoever listens to the command may have changed the history meanwhile.
        if (from.Remove(entry))
            to.Add(Stamp(entry.Command));
        EnforceMemoryBudget();
        return entry.Command;
    }

    public void EnforceMemoryBudget()
    {
        long excess = EstimatedRetainedBytes - MaxEstimatedBytes, freed = 0;
        int evicted = 0;
        while (freed < excess && TryEvictHistory(CanRedo, out long bytes))
        {
            freed += bytes;
            evicted++;
        }
        if (evicted > 0)
            BudgetTrimmed?.Invoke(evicted, freed);
    }

    // The cost is taken on every move, because a command retains different things once it is undone.
    private static Entry Stamp(TCommand command) => new(command, CommandSequence.Next(), UndoMemoryCost.OfCommand(command));

    private long CostOf(Entry entry) => CostsChangeAfterPush ? UndoMemoryCost.OfCommand(entry.Command) : entry.Cost;

    private long CostOf(List<Entry> entries)
    {
        long total = 0;
        foreach (var entry in entries)
            total += CostOf(entry);
        return total;
    }

    private readonly record struct Entry(TCommand Command, long Order, long Cost);
}
