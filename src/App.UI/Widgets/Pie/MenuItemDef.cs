namespace Velk.App.UI;

/// <summary>One entry of the pie menu. <paramref name="IsCurrent"/> marks the entry that is in effect now.</summary>
public sealed record MenuItemDef(string Id, string Label, bool Enabled = true, bool IsCurrent = false)
{
    /// <summary>Why a disabled entry is off, shown while the pointer rests on it.</summary>
    public string? Reason { get; init; }
}
