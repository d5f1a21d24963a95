/*
 * Reads island boxes from a UV snapshot and joins them for a selection. Both public paths go
 * through BoxOf, which turns anything unusable into an empty box, so a false result means that
 * nothing contributed.
 */
namespace Velk.Core.Mesh.UV;

/// <summary>Centres and bounds of drawn islands. Unknown islands and those with no extent are ignored.</summary>
public static class UvIslandBounds
{
    public static bool TryIslandCenter(UvCanvasModel? model, int island, out Vector2 center)
    {
        UvBox box = BoxOf(model, island);
        center = box.OrZero.Center;
        return !box.IsEmpty;
    }

    public static bool TrySelectionBounds(UvCanvasModel? model, IEnumerable<int>? islands, out Vector2 min, out Vector2 max)
    {
        var box = UvBox.Empty;
        foreach (int island in islands ?? [])
            box = box.Union(BoxOf(model, island));
        (min, max) = box.OrZero;
        return !box.IsEmpty;
    }

    public static bool TrySelectionCenter(UvCanvasModel? model, IEnumerable<int>? islands, out Vector2 pivot)
    {
        bool found = TrySelectionBounds(model, islands, out var min, out var max);
        pivot = new UvBox(min, max).Center;
        return found;
    }

    private static UvBox BoxOf(UvCanvasModel? model, int island)
    {
        // The unsigned comparison rejects negative ids too, as they wrap to huge values.
        if (model is null || (uint)island >= (uint)model.IslandCount)
            return UvBox.Empty;
        var box = new UvBox(model.IslandMin[island], model.IslandMax[island]);
        // Both sides must be zero to drop the box, so an island flattened to a line still counts.
        return box.Size is { X: <= 0, Y: <= 0 } ? UvBox.Empty : box;
    }
}
