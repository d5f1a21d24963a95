using System.Diagnostics.CodeAnalysis;

namespace Velk.Core.Mesh.UV;

/// <summary>Rearranges islands inside the unit tile at the largest common texel density at which they all fit.</summary>
public static class UvPackMath
{
    public const int DefaultPadPx = 8;
    public const int TextureBasePx = 1024;
    public const float Tolerance = 1e-4f;
    public const int FitBinarySteps = 48;
    private const float LowestDensityShare = 1e-6f;

    /// <summary>
    /// Free rectangles visited and pairs tested by all attempts of one plan before it gives up: a little over a second
    /// on a loaded machine, enough for some 3,000 islands of mixed sizes. Work grows with the square of the island
    /// count, so without a bound a plan of many islands keeps the studio busy for minutes.
    /// </summary>
    public const long PlanWorkBudget = 320_000_000;

    public static float DefaultPadUv => (float)DefaultPadPx / TextureBasePx;

    /// <summary>What the user is told when a pack would take too long for its islands.</summary>
    public static string TooManyIslandsText(int count) => $"UV 岛过多（{count} 个），无法自动排布，请先合并或减少 UV 岛";

    public static List<UvPackIsland> BuildItems(EditablePoly? poly, UvIslands? islands)
    {
        if (islands is null)
            return [];
        List<float> densities = [];
        UvTexelDensity.FillDensities(poly, islands, densities);
        return [.. densities.Select((density, i) => new UvPackIsland(i, islands.IslandMin[i], islands.IslandMax[i], density))];
    }

    /// <summary>
    /// The islands a pack moves, ascending: those inside the tile that have an area and share their texels with no other.
    /// The pad has no influence on the choice.
    /// </summary>
    /// <exception cref="InvalidOperationException">Centres crowded beside each other's place in the tile would take too long to
    /// tell apart.</exception>
    public static int[] SelectParticipants(EditablePoly? poly, UvIslands? islands, float padUv)
    {
        List<UvPackIsland> items = BuildItems(poly, islands).FindAll(item => item.IsPackable);
        Vector2[] centers = [.. items.Select(item => item.Center)];
        bool[] inside = [.. centers.Select(center => !UvSharedState.IsOutsideTile(center))];
        bool[] shared = UvSharedCopies.Find(centers, inside);
        return [.. items.Where((_, i) => inside[i] && !shared[i]).Select(item => item.Id)];
    }

    /// <summary>Whether another centre lies a whole number of tiles from the one at <paramref name="index"/>.</summary>
    public static bool HasSharedCopy(ReadOnlySpan<Vector2> centers, int index, float tolerance)
    {
        foreach (var center in centers)
        {
            if (IsCopy(centers[index], center, tolerance))
                return true;
        }
        return false;
    }

    /// <summary>As <see cref="HasSharedCopy"/>, among the centres marked valid only.</summary>
    public static bool HasSharedCopyCore(ReadOnlySpan<Vector2> centers, ReadOnlySpan<bool> valid, int index, float tolerance)
    {
        for (int j = 0; j < centers.Length && j < valid.Length; j++)
        {
            if (valid[j] && IsCopy(centers[index], centers[j], tolerance))
                return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="other"/> lies a whole, non-zero number of tiles from <paramref name="center"/>.</summary>
    internal static bool IsCopy(Vector2 center, Vector2 other, float tolerance)
    {
        Vector2 offset = other - center;
        Vector2 tiles = Vector2.Round(offset);
        return tiles != Vector2.Zero && Vector2.LessThanOrEqualAll(Vector2.Abs(offset - tiles), new Vector2(tolerance));
    }

    /// <summary>
    /// The pad keeps islands away from the tile's border only; neighbours may touch. A plan that would take more than
    /// <see cref="PlanWorkBudget"/> is unsuccessful and says so in <see cref="UvPackResult.OverBudget"/>.
    /// </summary>
    public static UvPackResult Plan(IReadOnlyList<UvPackIsland>? items, float padUv, bool allowRotate) =>
        Plan(items, padUv, allowRotate, PlanWorkBudget, out _);

    internal static UvPackResult Plan(
        IReadOnlyList<UvPackIsland>? items, float padUv, bool allowRotate, long workBudget, out long work)
    {
        work = 0;
        UvPackIsland[] kept = [.. items?.Where(item => item.IsPackable) ?? []];
        if (kept.Length == 0 || padUv is not (>= 0 and < 0.5f))
            return UvPackResult.Infeasible;

        float side = 1 - 2 * padUv;
        float ceiling = kept.Min(item => side * item.Density / MathF.Max(item.Size.X, item.Size.Y));
        if (ceiling <= 0 || !float.IsFinite(ceiling))
            return UvPackResult.Infeasible;

        var attempt = new Attempt(kept, padUv, allowRotate, workBudget);
        var (density, placements) = FindLargestDensity(attempt, ceiling);
        work = attempt.Work;
        if (attempt.OverBudget)
            return UvPackResult.Infeasible with { OverBudget = true };
        if (placements is null)
            return UvPackResult.Infeasible;
        float utilization = kept.Zip(placements, (item, placement) => placement.Scale * placement.Scale * item.Area).Sum();
        return new UvPackResult(true, density, utilization, placements);
    }

    /// <summary>One attempt at one density, largest box first. The placements are in the order of the items.</summary>
    public static bool TryPack(
        IReadOnlyList<UvPackIsland> items, float density, float padUv, bool allowRotate,
        [NotNullWhen(true)] out UvPackPlacement[]? placements) =>
        new Attempt(items, padUv, allowRotate, long.MaxValue).TryPack(density, out placements);

    /// <summary>A turned island makes a counter-clockwise quarter turn.</summary>
    public static Vector2 TransformUv(Vector2 islandMin, Vector2 islandMax, UvPackPlacement placement, Vector2 uv)
    {
        Vector2 local = placement.Rot90 ? new Vector2(islandMax.Y - uv.Y, uv.X - islandMin.X) : uv - islandMin;
        return placement.TargetMin + local * placement.Scale;
    }

    private static (float Density, UvPackPlacement[]? Placements) FindLargestDensity(Attempt attempt, float ceiling)
    {
        if (attempt.TryPack(ceiling, out var best))
            return (ceiling, best);

        float low = ceiling * LowestDensityShare, high = ceiling;
        for (int step = 0; step < FitBinarySteps && !attempt.OverBudget; step++)
        {
            float middle = (low + high) * 0.5f;
            if (middle <= low || middle >= high)
                break;
            if (attempt.TryPack(middle, out var placements))
                (low, best) = (middle, placements);
            else
                high = middle;
        }
        return (low, best);
    }

    /// <summary>The packing attempts of one plan: one placing order for all of them, and the work they share.</summary>
    private sealed class Attempt(IReadOnlyList<UvPackIsland> items, float padUv, bool allowRotate, long workBudget)
    {
        private readonly int[] _order = [.. Enumerable.Range(0, items.Count).OrderBy(i => (-items[i].Area, items[i].Id))];

        public long Work { get; private set; }
        public bool OverBudget => Work > workBudget;

        public bool TryPack(float density, [NotNullWhen(true)] out UvPackPlacement[]? placements)
        {
            placements = null;
            var placed = new UvPackPlacement[items.Count];
            var bin = new MaxRectsBin(padUv, 1 - padUv);
            long start = Work;
            foreach (int i in _order)
            {
                float scale = density / items[i].Density;
                bool fits = bin.TryPlace(items[i].Size * scale, allowRotate, out var min, out bool turned);
                Work = start + bin.Work;
                if (!fits || OverBudget)
                    return false;
                placed[i] = new UvPackPlacement(items[i].Id, min, scale, turned);
            }
            placements = placed;
            return true;
        }
    }
}
