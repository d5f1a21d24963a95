/*
 * Tells single taps from double taps and applies each to the selection. A single tap goes through
 * Pick, or through SmartPick in smart mode, and is combined under the given or sticky mode. A
 * second tap close in time and place goes to Expand, which replaces the selection with a larger
 * group round the hit. The first tap of a pair has by then already been applied as a single one.
 */
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

public enum TapKind : byte { Single, Double }

/// <summary>Turns taps into selection changes: a single tap picks, a double tap expands.</summary>
public sealed class SelectionInteraction(SelectionSet selection, ISelectionContext context)
{
    private static readonly SubObjectLevel[] UpgradeCycle =
        [SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face, SubObjectLevel.Element];

    private readonly SelectionSet _selection = selection ?? throw new ArgumentNullException(nameof(selection));
    private readonly ISelectionContext _context = context ?? throw new ArgumentNullException(nameof(context));
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the next tap cannot count as the
    /// second of a pair.
    /// </summary>
    private float _lastTapTime = float.NegativeInfinity;
    private Vector2 _lastTapPos;

    public float DoubleTapWindowSec { get; set; } = 0.35f;

    public float DoubleTapMaxMovePx { get; set; } = 24;

    /// <summary>A tap takes whichever of vertex, edge or face is under it, and steps on a level when that is selected.</summary>
    public bool SmartMode { get; set; }

    /// <summary>The mode of taps that bring no modifier.</summary>
    public SelectionMode StickyMode { get; set; } = SelectionMode.Replace;

    public TapKind OnTap(Vector2 screenPos, float timestamp, SelectionMode? modifier = null)
    {
        // Both limits are inclusive: with the defaults, a tap 0.3 s later and 20 pixels away is a
        // double, one 0.5 s later is not.
        if (timestamp - _lastTapTime <= DoubleTapWindowSec
            && Vector2.DistanceSquared(screenPos, _lastTapPos) <= DoubleTapMaxMovePx * DoubleTapMaxMovePx)
        {
            // Forgetting the time makes a third quick tap start a new pair instead of expanding
            // again.
            _lastTapTime = float.NegativeInfinity;
            Expand(screenPos);
            return TapKind.Double;
        }

        _lastTapTime = timestamp;
        _lastTapPos = screenPos;
        // At object level nothing is picked, but the tap has been recorded, so a double tap still
        // works there.
        if (_selection.ActiveLevel is var level and not SubObjectLevel.Object)
            _selection.ApplyPick(SmartMode ? SmartPick(screenPos) : Pick(screenPos, level), modifier ?? StickyMode);
        return TapKind.Single;
    }

    private PickResult Pick(Vector2 screenPos, SubObjectLevel level) =>
        _context.Pick(screenPos, level, _selection.IgnoreBackface);

    private bool IsSelected(PickResult hit) => _selection.IsSelected(hit.HitLevel, hit.Index);

    private PickResult SmartPick(Vector2 screenPos)
    {
        // The order decides: a face usually lies under a vertex or edge too, so it is tried last.
        foreach (var level in (ReadOnlySpan<SubObjectLevel>)[SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face])
        {
            if (Pick(screenPos, level) is { IsValid: true } hit)
                return IsSelected(hit) ? Upgrade(screenPos, hit) : hit;
        }
        return default;
    }

    private PickResult Upgrade(Vector2 screenPos, PickResult selectedHit)
    {
        var place = Array.IndexOf(UpgradeCycle, selectedHit.HitLevel);
        // Tries the other levels in turn, wrapping round: a selected edge leads to face, element,
        // then vertex. If each of them misses or is selected already, the original hit is
        // returned.
        for (var step = 1; step < UpgradeCycle.Length; step++)
        {
            var hit = Pick(screenPos, UpgradeCycle[(place + step) % UpgradeCycle.Length]);
            if (hit.IsValid && !IsSelected(hit))
                return hit;
        }
        return selectedHit;
    }

    private void Expand(Vector2 screenPos)
    {
        var level = _selection.ActiveLevel;
        if (_context.Poly is not { } poly || level is SubObjectLevel.Border or SubObjectLevel.Element)
            return;
        // At object level the hit is taken as an element, whose id then passes through unchanged.
        var hit = Pick(screenPos, level == SubObjectLevel.Object ? SubObjectLevel.Element : level);
        if (!hit.IsValid)
            return;

        IReadOnlyList<long> ids = level switch
        {
            SubObjectLevel.Vertex => poly.GetVertexNeighborEdges((int)hit.Index),
            SubObjectLevel.Edge => poly.GetEdgeRing(hit.Index),
            SubObjectLevel.Face => [poly.GetElementId((int)hit.Index)],
            _ => [hit.Index],
        };
        // Vertex and edge hits yield edge keys while the others yield element ids, so the level
        // applied must match the kind of id rather than the active level.
        var expandsToEdges = level is SubObjectLevel.Vertex or SubObjectLevel.Edge;
        _selection.ApplyMany(expandsToEdges ? SubObjectLevel.Edge : SubObjectLevel.Element, ids, SelectionMode.Replace);
    }
}
