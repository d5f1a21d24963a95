/*
 * Turns a mesh and its seams into new corner UVs, reporting through one UvUnwrapResult that the
 * steps fill in turn. Unwrap checks the input and hands over to Compute, which flattens islands
 * into charts, derives one common scale, lays the charts out, writes the UVs and measures them.
 * The charts carry state between steps: flat areas must be summed before the scale is known, and
 * offsets set before UVs are written. Only Flatten writes to the mesh.
 */
using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.UV;

/// <summary>Computes new UVs for a whole mesh: flattens each island, scales them together and lays them out in shelves.</summary>
public static class UvUnwrapper
{
    public const float TargetUvArea = 0.7f;
    private const float NegligibleArea = 1e-12f;
    private const float MeasurableArea = 1e-9f;
    /// <summary>
    /// A share of the face's own surface area, so that the degenerate test follows the size of the
    /// model.
    /// </summary>
    private const float DegenerateAreaShare = 1e-6f;
    private const float LeastTargetArea = 1e-6f;

    /// <summary>Leaves the mesh as it is. A mesh that cannot be unwrapped gives a failed result, not an exception.</summary>
    public static UvUnwrapResult Unwrap(EditablePoly? poly, UvSeamSet? seams, UvFlattenOptions? options = null)
    {
        var result = new UvUnwrapResult();
        try
        {
            options ??= UvFlattenOptions.Default;
            Validate(poly ?? throw new ArgumentException("poly 为空"), options);
            if (poly.FaceCount == 0)
                result.Message = "空网格";
            else
                Compute(poly, seams, options, result);
            // Reached only without a refusal, so a failed result may hold partly filled figures
            // but not Ok. An empty mesh succeeds with no UVs.
            result.Ok = true;
        }
        catch (Exception exception) when (exception.IsRefusal())
        {
            result.Message = exception.UserMessage();
        }
        return result;
    }

    /// <summary>Unwraps and, on success, writes the UVs to the mesh without undo.</summary>
    public static UvUnwrapResult Flatten(EditablePoly? poly, UvSeamSet? seams, UvFlattenOptions? options = null)
    {
        UvUnwrapResult result = Unwrap(poly, seams, options);
        if (poly is not null && result.Ok)
            UvSnapshot.Restore(poly, result.UvOfFace);
        return result;
    }

    public static (Vector3 Normal, float Area) FaceNormalArea(EditablePoly poly, int face)
    {
        FaceShape shape = new FaceShape(poly).Load(face);
        // A face of almost no area has no usable direction to normalize, so it reports Z.
        return (shape.Area > NegligibleArea ? Double3.Normalize(shape.AreaVector).ToVector3() : Vector3.UnitZ, (float)shape.Area);
    }

    public static float PolygonArea(ReadOnlySpan<Vector2> points, int start, int count) => UvArea.Of(points.Slice(start, count));

    /// <summary>
    /// Corners (0,0), (1,0), (1,1) run counter-clockwise with signed area 0.5, which means
    /// mirrored; a face of zero area does not count as flipped.
    /// </summary>
    public static bool IsFlipped(ReadOnlySpan<Vector2> uvs) => UvArea.Signed(uvs) > 0;

    private static void Validate(EditablePoly poly, UvFlattenOptions options)
    {
        if (!Enum.IsDefined(options.Method))
            throw new ArgumentException("UV 展开算法无效");
        if (options.Method == UvFlattenMethod.ConformalLSCM)
            UvConformalUnwrapper.ValidateBudget(poly);
        // NaN fails these range patterns too, so it is refused along with infinity. A gap of 0 is
        // allowed.
        if (options is not { TargetArea: > 0 and < float.PositiveInfinity, Gap: >= 0 and < float.PositiveInfinity })
            throw new ArgumentException("UV 展开参数无效：目标面积须为正数，间隙不得为负数");
    }

    private static void Compute(EditablePoly poly, UvSeamSet? seams, UvFlattenOptions options, UvUnwrapResult result)
    {
        bool conformal = options.Method == UvFlattenMethod.ConformalLSCM;
        Chart[] charts = FlattenIslands(poly, seams, conformal, result);
        float flatArea = charts.Sum(chart => chart.FlatArea);
        // Guards the division below; the pattern also refuses NaN.
        if (flatArea is not (> NegligibleArea and < float.PositiveInfinity))
            throw new InvalidOperationException("UV 展开失败：投影面积为零，请增加切缝后重试");

        // Lengths grow with the square root of area: a target of 0.7 over a flat area of 2.8 gives
        // 0.5.
        result.Scale = MathF.Sqrt(MathF.Max(options.TargetArea, LeastTargetArea) / flatArea);
        // Without packing, Anchor and Target stay at zero, so islands keep their flattened
        // positions and may overlap. Scale leaves out the packing factor, so later steps need
        // both.
        float fit = options.PackIntoUnit ? LayOutShelves(charts, result.Scale, options.Gap) : 1;
        WriteUvs(poly, charts, fit, result);
        MeasureDensity(charts, fit * result.Scale, result);

        // A refusal here leaves Ok false although UvOfFace is already filled, so callers must test
        // Ok first.
        if (conformal)
            UvConformalUnwrapper.ValidateOutput(poly, result.UvOfFace);
        if (FaultsOf(result) is { } faults)
            result.Message = $"UV 已展开：{faults}";
        else if (conformal)
            result.Message = $"保角展开已应用：{result.IslandCount} 个岛；请检查边界重叠与局部拉伸，可撤销";
    }

    /// <summary>The faults the unwrap left, with what to do about them; null when it left none.</summary>
    public static string? FaultsOf(UvUnwrapResult result) => result.DegenerateFaceCount > 0 || result.FlippedFaceCount > 0
        ? $"{result.DegenerateFaceCount} 个退化面、{result.FlippedFaceCount} 个翻转面，请补切缝并检查棋盘格"
        : null;

    /// <summary>
    /// Planar unwrapping with no seam set starts from the charts of the current UVs, so its result
    /// depends on them. Both methods return points in the order of FacesOfIsland and at the scale
    /// of the mesh, which lets MeasureFaces compare flat area with surface area.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Chart[] FlattenIslands(EditablePoly poly, UvSeamSet? seams, bool conformal, UvUnwrapResult result)
    {
        // The solver needs connected pieces, whatever charts the present UVs form.
        UvIslands islands = UvIslandCache.Build(poly, conformal ? seams ?? new UvSeamSet() : seams);
        result.IslandCount = islands.IslandCount;
        Vector2[][] points = conformal
            ? UvConformalUnwrapper.Project(poly, seams, islands, out float[] areas)
            : PlanarProjection.Project(poly, islands, out areas);
        result.TotalArea3D = areas.Sum();

        var shape = new FaceShape(poly);
        Chart[] charts = [.. islands.FacesOfIsland.Select((faces, island) => new Chart(faces, points[island], areas[island]))];
        foreach (var chart in charts)
            result.DegenerateFaceCount += MeasureFaces(chart, shape);
        return charts;
    }

    /// <summary>Sums the chart's flat area and returns how many of its faces have next to none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int MeasureFaces(Chart chart, FaceShape shape)
    {
        int degenerate = 0, start = 0;
        foreach (int face in chart.Faces)
        {
            int corners = shape.Load(face).Points.Length;
            float area = PolygonArea(chart.Points, start, corners);
            // A face of surface area 2 counts as degenerate at a flat area of 0.000002 or less;
            // the fixed floor catches faces that have no surface area either.
            if (area <= Math.Max(DegenerateAreaShare * shape.Area, NegligibleArea))
                degenerate++;
            chart.FlatArea += area;
            // The chart's points are one run, so the start must move past degenerate faces as
            // well.
            start += corners;
        }
        return degenerate;
    }

    /// <summary>Sets the charts' offsets, tallest first, and returns the factor that brings the layout into the tile.</summary>
    private static float LayOutShelves(Chart[] charts, float scale, float gap)
    {
        // Starting the extent at 1 keeps the returned factor at 1 or below, so a small layout is
        // not enlarged.
        Vector2 cursor = default, extent = Vector2.One;
        float shelfHeight = 0;
        foreach (var chart in charts.OrderByDescending(chart => chart.Box.Size.Y))
        {
            Vector2 size = chart.Box.Size * scale;
            // Widths 0.6 and 0.5 with a gap of 0.01 reach 1.11, so the second chart opens a new
            // shelf. Requiring X above 0 keeps a chart wider than the tile from leaving an empty
            // shelf behind.
            if (cursor.X > 0 && cursor.X + size.X > 1)
                (cursor, shelfHeight) = (new Vector2(0, cursor.Y + shelfHeight + gap), 0);
            (chart.Anchor, chart.Target) = (chart.Box.Min, cursor);
            cursor.X += size.X + gap;
            extent = Vector2.Max(extent, cursor with { Y = cursor.Y + size.Y });
            shelfHeight = MathF.Max(shelfHeight, size.Y);
        }
        // Shelves that end at height 1.25 give 0.8. The gaps shrink by the same factor, so the
        // final spacing can be narrower than the option asks.
        return 1 / MathF.Max(extent.X, extent.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteUvs(EditablePoly poly, Chart[] charts, float fit, UvUnwrapResult result)
    {
        result.UvOfFace = new Vector2[poly.FaceCount][];
        var bounds = UvBox.Empty;
        foreach (var chart in charts)
        {
            // Runs on across the chart's faces, matching the order in which the points were
            // flattened.
            int next = 0;
            foreach (int face in chart.Faces)
            {
                // With fit 0.8 and scale 0.5, a point 1 past the anchor in a chart with target 0.3
                // lands at 0.8 * (0.5 + 0.3) = 0.64.
                var uvs = result.UvOfFace[face] = new Vector2[poly.GetLoop(face).Length];
                // Measured from the anchor, so that rounding cannot push a corner below zero.
                for (int corner = 0; corner < uvs.Length; corner++)
                    uvs[corner] = fit * (result.Scale * (chart.Points[next++] - chart.Anchor) + chart.Target);
                if (IsFlipped(uvs))
                    result.FlippedFaceCount++;
                bounds = bounds.Union(UvBox.Of(uvs));
            }
        }
        (result.PackedMin, result.PackedMax) = bounds.OrZero;
    }

    private static void MeasureDensity(Chart[] charts, float scale, UvUnwrapResult result)
    {
        // Areas grow with the square of the scale, so 0.5 leaves a quarter.
        result.TotalUvArea = scale * scale * charts.Sum(chart => chart.FlatArea);
        // The common scale is left out because it cancels when the largest ratio is divided by the
        // smallest. Islands with next to no area are skipped, as their ratios would be mostly
        // rounding error.
        var ratios = charts
            .Where(chart => chart is { SurfaceArea: > MeasurableArea, FlatArea: > MeasurableArea })
            .Select(chart => chart.FlatArea / chart.SurfaceArea);
        result.DensitySpread = MathF.Max(UvTexelDensity.Spread(ratios.Where(float.IsFinite)), 0);
    }

    /// <summary>A flattened island. The layout moves its point <see cref="Anchor"/> to <see cref="Target"/>.</summary>
    private sealed record Chart(List<int> Faces, Vector2[] Points, float SurfaceArea)
    {
        public UvBox Box { get; } = UvBox.Of(Points).OrZero;
        /// <summary>
        /// Zero until MeasureFaces has run.
        /// </summary>
        public float FlatArea { get; set; }
        /// <summary>
        /// In flattened units, whereas Target is in scaled units before the packing factor; mixing
        /// them would misplace the chart.
        /// </summary>
        public Vector2 Anchor { get; set; }
        public Vector2 Target { get; set; }
    }
}
