/*
 * Plans how a UV snapshot is cut into batches of bounded estimated cost. PlanDrawBatches walks the
 * polygons in order: AddRun packs consecutive small ones into one batch, AddSlices cuts a large
 * one into outline pieces, and each returns the next polygon to handle. Seam batches come last.
 */
namespace Velk.Core.Mesh.UV;

public sealed partial class UvCanvasModel
{
    public const int LayerVertexBudget = 60000;
    public const int FullTierMaxCorners = 3000;
    public const int OutlineTierMaxCorners = 6000;
    public const int DrawBatchBudget = 20000;
    private const int PolygonCost = 32;
    private const int FilledCornerCost = 32;
    private const int OutlineCornerCost = 16;
    private const int SeamCost = 64;
    /// <summary>
    /// One polygon's fixed cost is held back, 20000 - 32 = 19968, which leaves 624 filled corners
    /// or 1248 outline corners for a batch.
    /// </summary>
    private const int CornerBudget = DrawBatchBudget - PolygonCost;
    private const int MaxFilledCorners = CornerBudget / FilledCornerCost;
    private const int CornersPerSlice = CornerBudget / OutlineCornerCost;
    private const int SeamsPerBatch = DrawBatchBudget / SeamCost;

    public UvCanvasDrawTier Tier => TierFor(CornerCount, IslandCount);

    /// <summary>Large layouts are split into more batches instead of being drawn in less detail.</summary>
    public static UvCanvasDrawTier TierFor(int cornerCount, int islandCount) => UvCanvasDrawTier.Full;

    public static int EstimateCost(UvCanvasDrawTier tier, int cornerCount, int islandCount) => tier switch
    {
        UvCanvasDrawTier.Outline => 8 * cornerCount,
        UvCanvasDrawTier.Boxes => 25 * islandCount,
        _ => 20 * cornerCount,
    };

    /// <summary>Splits the polygons, then the seams, into batches that each stay within <see cref="DrawBatchBudget"/>.</summary>
    public List<UvCanvasDrawBatch> PlanDrawBatches()
    {
        List<UvCanvasDrawBatch> batches = [];
        for (int next = 0; next < IslandPolys.Count;)
            next = IslandPolys[next].Length > MaxFilledCorners ? AddSlices(batches, next) : AddRun(batches, next);
        for (int start = 0; start < SeamSegments.Count; start += SeamsPerBatch)
        {
            int count = Math.Min(SeamsPerBatch, SeamSegments.Count - start);
            int cost = count * SeamCost;
            batches.Add(new(0, 0, 0, UvCanvasDrawBatch.WholePolygons, start, start + count, cost, UvCanvasDrawTier.Full));
        }
        return batches;
    }

    private int AddRun(List<UvCanvasDrawBatch> batches, int start)
    {
        int end = start, cost = 0;
        // The test leaves out the polygon's own fixed cost, which CornerBudget already reserves,
        // so the total ends at 20000 at most. The first polygon has at most 624 corners and always
        // fits, so the run advances; a larger one ends it.
        while (end < IslandPolys.Count && cost + IslandPolys[end].Length * FilledCornerCost <= CornerBudget)
            cost += IslandPolys[end++].Length * FilledCornerCost + PolygonCost;
        batches.Add(new(start, end, 0, UvCanvasDrawBatch.WholePolygons, 0, 0, cost, UvCanvasDrawTier.Full));
        return end;
    }

    private int AddSlices(List<UvCanvasDrawBatch> batches, int polygon)
    {
        int corners = IslandPolys[polygon].Length;
        // A polygon of 1500 corners gives slices of 1248 and 252 corners, costing 20000 and 4064.
        for (int start = 0; start < corners; start += CornersPerSlice)
        {
            int count = Math.Min(CornersPerSlice, corners - start);
            int cost = count * OutlineCornerCost + PolygonCost;
            batches.Add(new(polygon, polygon + 1, start, count, 0, 0, cost, UvCanvasDrawTier.Outline));
        }
        return polygon + 1;
    }
}
