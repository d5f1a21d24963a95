namespace Velk.Core.Mesh.UV;

/// <summary>The selected islands of the UV editor and the mode in which picks combine with them.</summary>
public sealed class UvIslandSelection
{
    private readonly HashSet<int> _ids = [];

    public UvSelectionMode Mode { get; set; }
    public int Count => _ids.Count;
    public IReadOnlyCollection<int> Ids => _ids;

    public bool Contains(int island) => _ids.Contains(island);

    public void Clear() => _ids.Clear();

    public int[] ToSortedArray() => [.. _ids.Order()];

    /// <summary>Applies one pick, where a negative island is a miss; returns whether the selection changed.</summary>
    public bool Apply(int island, UvSelectionMode? mode = null) => (mode ?? Mode) switch
    {
        UvSelectionMode.Replace => Replace(island),
        _ when island < 0 => false,
        UvSelectionMode.Add => _ids.Add(island),
        UvSelectionMode.Subtract => _ids.Remove(island),
        _ => _ids.Remove(island) || _ids.Add(island),
    };

    public bool ApplyMany(IReadOnlyCollection<int>? islands, UvSelectionMode? mode = null)
    {
        if (islands is not { Count: > 0 })
            return false;
        if ((mode ?? Mode) == UvSelectionMode.Replace)
        {
            Become([.. islands.Where(island => island >= 0)]);
            return true;
        }

        bool changed = false;
        foreach (int island in islands)
            changed |= Apply(island, mode);
        return changed;
    }

    public void SelectAll(int islandCount) => Become([.. AllOf(islandCount)]);

    public void Invert(int islandCount) => Become([.. AllOf(islandCount).Except(_ids)]);

    /// <summary>Drops the ids that no longer exist and returns how many.</summary>
    public int Prune(int islandCount) => _ids.RemoveWhere(island => island < 0 || island >= islandCount);

    private static IEnumerable<int> AllOf(int islandCount) => Enumerable.Range(0, Math.Max(islandCount, 0));

    private bool Replace(int island)
    {
        int[] wanted = island < 0 ? [] : [island];
        bool changed = !_ids.SetEquals(wanted);
        Become(wanted);
        return changed;
    }

    private void Become(int[] islands)
    {
        _ids.Clear();
        _ids.UnionWith(islands);
    }
}
