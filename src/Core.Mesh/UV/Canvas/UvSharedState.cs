/*
 * Decides from an island's box centre alone whether it counts as shared, so an island that merely
 * reaches over the tile's edge does not. Unknown islands have no centre and are not shared.
 */
namespace Velk.Core.Mesh.UV;

/// <summary>An island whose centre lies in a neighbouring tile shares the texels of the unit tile.</summary>
public static class UvSharedState
{
    public const float UnitTolerance = 1e-4f;

    public static bool TryReferencePoint(UvCanvasModel? model, int island, out Vector2 point) =>
        UvIslandBounds.TryIslandCenter(model, island, out point);

    public static bool IsShared(UvCanvasModel? model, int island) =>
        TryReferencePoint(model, island, out var point) && IsOutsideTile(point);

    public static int SharedCount(UvCanvasModel? model) => SharedCountOf(model, Enumerable.Range(0, model?.IslandCount ?? 0));

    public static int SharedCountOf(UvCanvasModel? model, IEnumerable<int>? islands) =>
        islands?.Count(island => IsShared(model, island)) ?? 0;

    /// <summary>
    /// The tolerance keeps a centre at 1.00005 inside, while 1.001 is outside.
    /// </summary>
    internal static bool IsOutsideTile(Vector2 point) =>
        point.X is < -UnitTolerance or > 1 + UnitTolerance || point.Y is < -UnitTolerance or > 1 + UnitTolerance;
}
