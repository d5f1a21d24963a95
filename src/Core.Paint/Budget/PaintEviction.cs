namespace Velk.Core.Paint;

public enum PaintEvictionKind : byte
{
    None,
    DemoteToBase,
}

/// <summary>One planned eviction and the bytes the object keeps after it.</summary>
public readonly record struct PaintEviction(Guid Guid, PaintEvictionKind Kind, long RemainingBytes);
