/*
 * Builds a band of faces between two borders and returns it as a plan. Build checks the request,
 * finds the borders and clones the mesh; only the clone is changed, so a refusal midway leaves the
 * source as it was. Join measures both borders as rings, lays interpolated rings between them and
 * zips each neighbouring pair into quads and triangles. Progress along a ring decides which
 * vertices are paired and also becomes the u coordinate.
 */
namespace Velk.Core.Mesh.Topology;

/// <param name="Twist">Steps by which the second loop is turned from its best alignment.</param>
/// <param name="ArcLength">Pair the borders' vertices by distance along them rather than by edge count.</param>
internal sealed record BridgeOptions(int Segments, int Twist, bool OpenChains, bool ArcLength);

/// <summary>Joins two borders with a band of faces, on a copy of the mesh. The band is a UV island of its own.</summary>
internal sealed class BridgePlan
{
    private const int MaxSegments = 32;
    private const int MaxFaces = 20_000;
    private const int MaxCorners = 100_000;
    private const double SameProgress = 1e-12;

    private readonly EditablePoly _result;
    private readonly BridgeOptions _options;
    private readonly EdgeUseTable _edges;
    private readonly HashSet<long> _seams;
    private readonly CancellationToken _token;

    private BridgePlan(EditablePoly source, BridgeOptions options, EdgeUseTable edges, long[]? seams, CancellationToken token)
    {
        _result = source.Clone();
        _options = options;
        _edges = edges;
        _seams = SeamKeys.ToSet(seams);
        _token = token;
    }

    public static MeshPlan Build(
        EditablePoly source, long[] selected, BridgeOptions options, long[]? seams, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        ArgumentNullException.ThrowIfNull(source);
        Refuse.ArgumentIf(options.Segments is < 1 or > MaxSegments, "桥接段数须为 1～32");
        Refuse.ArgumentIf(options.OpenChains && options.Twist != 0, "开放边链桥接须将扭转步数设为 0，端点按边界绕向配对");
        Refuse.ArgumentIf(source.FaceCount > MaxFaces, "桥接前请将对象拆分到 20000 面以内");
        Refuse.ArgumentIf(source.UvCornerCount > MaxCorners, "桥接前请简化对象的面角数量");
        var edges = EdgeUseTable.Of(source);
        Refuse.ArgumentIf(!selected.All(key => edges[key].IsBorder), "桥接只接受开放边界边");

        var borders = options.OpenChains
            ? BridgeBorders.SelectedOpenChains(SeamKeys.ToSet(selected), edges, token)
            : BridgeBorders.SelectedLoops(SeamKeys.ToSet(selected), edges, token);
        // Inserted rings take their vertex count from the first border, so with the longer one
        // first, triangles occur only in the last strip.
        if (borders[0].Length < borders[1].Length)
            borders.Reverse();
        Refuse.ArgumentIf(!borders.SelectMany(source.PositionsOf).All(point => point.IsFinite), "桥接边界包含非有限坐标");
        return new BridgePlan(source, options, edges, seams, token).Join(borders[0], borders[1]);
    }

    private MeshPlan Join(int[] longer, int[] shorter)
    {
        var first = Measure(longer).RequireUvPrecision();
        // An open chain starts at its last vertex, so walking it backward never wraps. A closed
        // loop wraps, so the start may pass its length or be negative: with 5 vertices, a twist of
        // 7 turns it by 2.
        int start = _options.OpenChains ? shorter.Length - 1 : BestStart(first, shorter) + _options.Twist % shorter.Length;
        var last = MeasureBackward(shorter, start).RequireUvPrecision();
        // Inserted rings reuse the first ring's progress, so its precision check covers them too.
        // With one segment there are none.
        BridgeRing[] rings = [first, .. Enumerable.Range(1, _options.Segments - 1).Select(k => AddRing(first, last, k)), last];
        for (int k = 0; k < _options.Segments; k++)
            Zip(rings[k], rings[k + 1], k);
        _token.ThrowIfCancellationRequested();
        return new(_result, [.. _seams]);
    }

    private BridgeRing Measure(int[] vertices) => BridgeRing.Of(_result, vertices, _options.OpenChains, _options.ArcLength);

    // Two borders that face each other run in opposite directions.
    private BridgeRing MeasureBackward(int[] border, int start) =>
        Measure([.. Enumerable.Range(0, border.Length).Select(step => border.Around(start - step))]);

    /// <summary>
    /// Tries each start and takes the least sum of squared distances at equal progress; the first
    /// wins a tie. Each candidate is measured anew because its arc-length progress depends on where
    /// it starts.
    /// </summary>
    private int BestStart(BridgeRing first, int[] second) => Enumerable.Range(0, second.Length).MinBy(start =>
    {
        _token.ThrowIfCancellationRequested();
        var candidate = MeasureBackward(second, start);
        double sum = 0;
        for (int i = 0; i < first.Points.Length; i++)
            sum += (first.Points[i] - candidate.Sample(first.Progress[i])).LengthSquared();
        return sum;
    });

    private BridgeRing AddRing(BridgeRing first, BridgeRing last, int k)
    {
        _token.ThrowIfCancellationRequested();
        double fraction = (double)k / _options.Segments;
        Double3[] points = [.. first.Points.Select((point, i) => point + (last.Sample(first.Progress[i]) - point) * fraction)];
        // Tested after rounding to floats, because a finite double can become infinite there.
        Refuse.ArgumentIf(!points.All(point => point.ToVector3().IsFinite()), "桥接坐标超出可表示范围");
        return new(Array.ConvertAll(points, point => _result.AddVertex(point.ToVector3())), points, first.Progress);
    }

    /// <summary>Walks two rings together: a quad where both advance, a triangle where only one does.</summary>
    private void Zip(BridgeRing low, BridgeRing high, int k)
    {
        float vLow = (float)k / _options.Segments, vHigh = (float)(k + 1) / _options.Segments;
        for (int i = 0, j = 0; i < low.EdgeCount || j < high.EdgeCount;)
        {
            _token.ThrowIfCancellationRequested();
            int lead = CompareNextSteps(low, i, high, j);
            // The corners run low i + 1, low i, high j, high j + 1, and a triangle lacks the first
            // or the last. This takes both borders against their own direction, so the band winds
            // like the faces beside it.
            List<FaceCorner> corners = [low.CornerAt(i, vLow), high.CornerAt(j, vHigh)];
            if (lead <= 0)
                corners.Insert(0, low.CornerAt(++i, vLow));
            if (lead >= 0)
                corners.Add(high.CornerAt(++j, vHigh));
            AddBridgeFace(new([.. corners], Smoothing: 0));
            // Only the outer edges of the first and last strips become seams, so the strips stay
            // joined to each other.
            if (lead <= 0 && k == 0)
                AddSeam(corners[0].Vertex, corners[1].Vertex);
            if (lead >= 0 && k == _options.Segments - 1)
                AddSeam(corners[^2].Vertex, corners[^1].Vertex);
        }
        // A closed band is cut here, where u is both 0 and 1. An open band has two ends to mark.
        AddSeam(low.Vertices[0], high.Vertices[0]);
        if (_options.OpenChains)
            AddSeam(low.Vertices[^1], high.Vertices[^1]);
    }

    /// <summary>Negative when the low ring's next vertex comes first, positive when the high ring's does, 0 when level.</summary>
    private int CompareNextSteps(BridgeRing low, int i, BridgeRing high, int j)
    {
        if (i == low.EdgeCount || j == high.EdgeCount)
            return i == low.EdgeCount ? 1 : -1;
        // Compares (i + 1) / low.EdgeCount with (j + 1) / high.EdgeCount without rounding. With 6
        // and 4 edges, low steps 3 and 6 are level with high steps 2 and 4, which gives 2 quads
        // and 6 triangles.
        if (!_options.ArcLength)
            return ((i + 1) * high.EdgeCount).CompareTo((j + 1) * low.EdgeCount);
        double gap = low.Progress[i + 1] - high.Progress[j + 1];
        return Math.Abs(gap) <= SameProgress ? 0 : Math.Sign(gap);
    }

    private void AddSeam(int a, int b) => _seams.Add(EdgeKey.Pack(a, b));

    private void AddBridgeFace(FaceData face)
    {
        int[] loop = face.ToLoop();
        Refuse.ArgumentIf(Loops.HasRepeats(loop), "桥接面包含重复顶点，请调整边界选区");
        var points = _result.PositionsOf(loop);
        var normal = Loops.AreaVector(points.AsSpan(0, 3));
        Refuse.ArgumentIf(!normal.IsFinite || normal.LengthSquared() == 0, "桥接产生退化面，请调整边界位置或扭转步数");
        // Splits a quad between its first and third corners and requires both halves to face the
        // same way. The negated test also refuses a second half without area.
        Refuse.ArgumentIf(
            points is [var a, _, var c, var d] && !(Double3.Dot(normal, Loops.AreaVector([a, c, d])) > 0),
            "桥接产生折叠面，请调整边界位置或扭转步数");
        // Enters the face under the index it is about to get, so this must come before AddTo
        // raises the count.
        Refuse.ArgumentIf(!_edges.AddFace(_result.FaceCount, loop), "桥接会产生非流形共边或绕向冲突，请调整边界选区或端点位置");
        face.AddTo(_result);
    }
}
