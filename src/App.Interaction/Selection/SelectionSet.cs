using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>
/// The sub-object selection of the current mesh. Ids are vertex, face or element indices, or edge keys at the edge and border
/// levels; they are never checked against a mesh, so keeping them in step with edits is the caller's business.
/// </summary>
public sealed class SelectionSet
{
    private static readonly HashSet<long> Nothing = [];

    private readonly HashSet<long> _selectedVertices = new(PackedKeyComparer.Instance);
    private readonly HashSet<long> _selectedFaces = new(PackedKeyComparer.Instance);
    private readonly HashSet<long> _selectedEdges = new(PackedKeyComparer.Instance);
    private readonly HashSet<long> _selectedBorders = new(PackedKeyComparer.Instance);
    private readonly HashSet<long> _selectedElements = new(PackedKeyComparer.Instance);

    public event Action<SubObjectLevel>? OnLevelChanged;

    public event Action? OnSelectionChanged;

    public SubObjectLevel ActiveLevel { get; private set; } = SubObjectLevel.Object;

    public bool IgnoreBackface { get; set; } = true;

    /// <summary>Rises with every change of level or content.</summary>
    public int Version { get; private set; }

    public int Count => GetSelected(ActiveLevel).Count;

    public bool HasSelection => Count > 0;

    private HashSet<long> ActiveSet => SetOf(ActiveLevel);

    /// <summary>Switches the level and drops the selection. Raises <see cref="OnLevelChanged"/> only.</summary>
    public void SetLevel(SubObjectLevel level)
    {
        if (level == ActiveLevel)
            return;
        ActiveLevel = level;
        ClearAll();
        Version++;
        OnLevelChanged?.Invoke(level);
    }

    /// <summary>A hit on another level switches to it and is selected whatever the mode; a replacing miss deselects.</summary>
    public void ApplyPick(PickResult pick, SelectionMode mode)
    {
        if (ActiveLevel == SubObjectLevel.Object)
            return;
        if (pick.IsValid)
            ApplyMany(pick.HitLevel, [pick.Index], pick.HitLevel == ActiveLevel ? mode : SelectionMode.Add);
        else if (mode == SelectionMode.Replace)
            Clear();
    }

    public void ApplyMany(SubObjectLevel level, IReadOnlyList<long> ids, SelectionMode mode)
    {
        SetLevel(level);
        if (mode == SelectionMode.Replace)
            ClearAll();

        var set = ActiveSet;
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            if (mode == SelectionMode.Subtract || (!set.Add(id) && mode == SelectionMode.Toggle))
                set.Remove(id);
        }
        NotifyChanged();
    }

    public void SelectAll(int totalCount)
    {
        var set = ActiveSet;
        set.Clear();
        for (var id = 0; id < totalCount; id++)
            set.Add(id);
        NotifyChanged();
    }

    /// <summary>Selects the ids below <paramref name="totalCount"/> that were not selected, and nothing else.</summary>
    public void Invert(int totalCount)
    {
        var inverse = new List<long>();
        for (var id = 0; id < totalCount; id++)
        {
            if (!ActiveSet.Contains(id))
                inverse.Add(id);
        }
        ApplyMany(ActiveLevel, inverse, SelectionMode.Replace);
    }

    public void Clear()
    {
        ClearAll();
        NotifyChanged();
    }

    public bool IsSelected(SubObjectLevel level, long id) => level != SubObjectLevel.Object && SetOf(level).Contains(id);

    /// <summary>A live, unordered view: copy it before changing the selection.</summary>
    public IReadOnlyCollection<long> GetSelected(SubObjectLevel level) => level == SubObjectLevel.Object ? Nothing : SetOf(level);

    private HashSet<long> SetOf(SubObjectLevel level) => level switch
    {
        SubObjectLevel.Edge => _selectedEdges,
        SubObjectLevel.Face => _selectedFaces,
        SubObjectLevel.Border => _selectedBorders,
        SubObjectLevel.Element => _selectedElements,
        _ => _selectedVertices,
    };

    private void ClearAll()
    {
        _selectedVertices.Clear();
        _selectedFaces.Clear();
        _selectedEdges.Clear();
        _selectedBorders.Clear();
        _selectedElements.Clear();
    }

    private void NotifyChanged()
    {
        Version++;
        OnSelectionChanged?.Invoke();
    }
}
