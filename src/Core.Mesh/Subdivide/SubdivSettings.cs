/*
 * Holds a checked pair of switch and level for subdivision. The constructor rejects bad pairs,
 * Normalize bends stored values into valid ones, and Resolve passes the level in force to the
 * budget.
 */
namespace Velk.Core.Mesh.Subdivide;

/// <summary>An object's subdivision switch and level. A value that is off may still carry a level.</summary>
public readonly record struct SubdivSettings
{
    public SubdivSettings(bool enabled, int level)
    {
        // The range is checked even when the switch is off, because the level is still kept.
        if (level is < 0 or > SubdivBudget.MaxLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"细分级别须在 [0,{SubdivBudget.MaxLevel}]");
        if (enabled && level == 0)
            throw new ArgumentException("开启细分时级别至少为 1（关闭请用 Enabled=false 或 Off）", nameof(level));
        (Enabled, Level) = (enabled, level);
    }

    public static SubdivSettings Off => default;

    public bool Enabled { get; }
    public int Level { get; }
    public int RequestedLevel => Enabled ? Level : 0;

    public static SubdivSettings On(int level) => new(true, level);

    /// <summary>Valid settings from any stored values.</summary>
    public static SubdivSettings Normalize(bool enabled, int level) =>
        enabled && level > 0 ? On(Math.Min(level, SubdivBudget.MaxLevel)) : Off;

    /// <summary>
    /// A value that is off asks for level 0 here, whatever level it carries.
    /// </summary>
    public SubdivBudgetResult Resolve(int totalCorners, SubdivTier tier) =>
        SubdivBudget.Resolve(totalCorners, RequestedLevel, tier);

    /// <summary>
    /// The offset separates on from off at the same level: level 2 gives 33 when on and 2 when off.
    /// </summary>
    public override int GetHashCode() => Enabled ? Level + 31 : Level;

    public override string ToString() => Enabled ? $"NURMS L{Level}" : "NURMS 关";
}
