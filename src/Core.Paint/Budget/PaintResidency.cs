namespace Velk.Core.Paint;

/// <summary>Which objects hold how many bytes of paint textures, least recently acquired first.</summary>
public sealed class PaintResidency
{
    private readonly OrderedDictionary<Guid, long> _bytes = [];
    private readonly HashSet<Guid> _protected = [];

    public int Count => _bytes.Count;
    public long TotalBytes => _bytes.Values.Sum();
    public List<Guid> Order => [.. _bytes.Keys];

    public bool Contains(Guid guid) => _bytes.ContainsKey(guid);

    public long BytesOf(Guid guid) => _bytes.GetValueOrDefault(guid);

    public bool IsProtected(Guid guid) => _protected.Contains(guid);

    public void Protect(Guid guid) => _protected.Add(guid);

    public void Unprotect(Guid guid) => _protected.Remove(guid);

    public void Acquire(Guid guid, long bytes)
    {
        _bytes.Remove(guid);
        _bytes.Add(guid, bytes);
    }

    public bool Release(Guid guid)
    {
        if (!_bytes.Remove(guid))
            return false;
        Unprotect(guid);
        return true;
    }

    /// <summary>Lowers the object's bytes and makes it the first candidate of the next trim.</summary>
    public bool Demote(Guid guid, long remainingBytes)
    {
        if (!_bytes.Remove(guid))
            return false;
        _bytes.Insert(0, guid, Math.Max(0, remainingBytes));
        return true;
    }

    /// <summary>Plans the evictions that bring the total within the budget and returns their number; changes nothing.</summary>
    public int TrimToBudget(long budgetBytes, List<PaintEviction>? output, long demotedRemainingBytes)
    {
        output?.Clear();
        long remaining = Math.Max(0, demotedRemainingBytes);
        long total = TotalBytes;
        int planned = 0;
        foreach (var (guid, bytes) in _bytes)
        {
            if (total <= budgetBytes)
                break;
            if (IsProtected(guid))
                continue;
            output?.Add(new PaintEviction(guid, PaintEvictionKind.DemoteToBase, remaining));
            total -= bytes - remaining;
            planned++;
        }
        return planned;
    }

    public void Clear()
    {
        _bytes.Clear();
        _protected.Clear();
    }
}
