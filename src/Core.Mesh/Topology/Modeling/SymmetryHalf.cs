/*
 * Cuts faces at an axis-aligned plane and keeps one side, collecting the kept vertices in one
 * shared point list. Clip classifies a face's corners, requires a face that crosses the plane to
 * be convex and flat, and builds the new corners through Original and Cut, which both get their
 * indices from Point. Points on the plane are snapped and welded there with a grid of
 * tolerance-sized cells. MapEdge looks up what Clip recorded and creates nothing, so faces have to
 * be clipped before their edges are mapped.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>The kept side of a symmetry: clips faces at the plane and numbers their points, welding those on the plane.</summary>
internal sealed class SymmetryHalf(EditablePoly source, int axis, float plane, bool keepPositive, float tolerance)
{
    private const double MinArea = 1e-20;
    /// <summary>
    /// Just under the largest long, which leaves room for the cast and for stepping to neighbouring
    /// cells.
    /// </summary>
    private const double MaxCell = 9e18;

    private readonly Dictionary<int, int> _original = [];
    private readonly Dictionary<long, int> _cuts = new(PackedKeyComparer.Instance);
    private readonly Dictionary<(long U, long W), List<int>> _center = [];

    public List<Vector3> Points { get; } = [];

    /// <summary>What is kept of a source face, over <see cref="Points"/>; null when nothing is.</summary>
    public FaceData? Clip(int faceIndex)
    {
        var face = FaceData.Read(source, faceIndex);
        int[] loop = face.ToLoop();
        Refuse.ArgumentIf(loop.Length < 3 || !loop.All(source.HasVertex), "对象包含无效面");
        var positions = source.PositionsOf(loop);
        Refuse.ArgumentIf(
            !positions.All(point => point.IsFinite) || !face.Corners.All(corner => corner.Uv.IsFinite()), "对象包含非有限坐标或 UV");
        int[] sides = Array.ConvertAll(loop, vertex => SideOf(source.GetPosition(vertex)));
        // Corners on the plane do not keep a face by themselves, so one lying flat in the plane is
        // dropped.
        if (!sides.Contains(1))
            return null;
        // A concave face could fall into several pieces, while the clipping builds a single loop.
        if (sides.Contains(-1))
            RequireConvexPlanar(positions);

        var clipped = new FaceData(ClipCorners(face, sides), face.Smoothing);
        Refuse.ArgumentIf(clipped.Count < 3 || Loops.HasRepeats(clipped.ToLoop()), "焊接容差使面退化，请减小容差或整理中心拓扑");
        // Snapping and welding move corners, so the area must still point the way of the source
        // face.
        var area = Loops.AreaVector(Array.ConvertAll(clipped.Corners, corner => (Double3)Points[corner.Vertex]));
        Refuse.ArgumentIf(
            area.Length() < MinArea || Double3.Dot(area, Loops.AreaVector(positions)) <= 0,
            "对称裁切或中心焊接导致退化/反向面，请整理拓扑或减小容差");
        return clipped;
    }

    /// <summary>What is kept of a source edge, over <see cref="Points"/>; null when nothing is.</summary>
    public long? MapEdge(long key)
    {
        int cut = _cuts.GetValueOrDefault(key, -1);
        // An end that was not kept falls back to the edge's cut point, or to -1. If one end became
        // point 2 and the cut is point 7, the result is edge 2-7; ends welded into one point give
        // null.
        int a = _original.GetValueOrDefault(EdgeKey.Min(key), cut), b = _original.GetValueOrDefault(EdgeKey.Max(key), cut);
        return a >= 0 && b >= 0 && a != b ? EdgeKey.Pack(a, b) : null;
    }

    /// <summary>1 on the kept side, -1 on the other, 0 within the tolerance of the plane.</summary>
    private int SideOf(Vector3 point)
    {
        double distance = (double)point[axis] - plane;
        // With keepPositive false, a distance of -0.5 gives false == false, hence 1.
        return Math.Abs(distance) <= tolerance ? 0 : distance > 0 == keepPositive ? 1 : -1;
    }

    private FaceCorner[] ClipCorners(FaceData face, int[] sides)
    {
        List<FaceCorner> corners = [];
        for (int i = 0; i < face.Count; i++)
        {
            if (sides[i] >= 0)
                Append(face[i] with { Vertex = Original(face[i].Vertex) });
            // Negative only for sides 1 and -1, as an edge with an end on the plane needs no cut.
            // Sides 1, 1, -1, -1 yield two corners and two cuts.
            if (sides[i] * sides.Around(i + 1) < 0)
                Append(Cut(face[i], face[i + 1]));
        }
        // Append compares neighbours in order, which leaves the last corner to be checked against
        // the first.
        if (corners.Count > 1 && corners[0].Vertex == corners[^1].Vertex)
            corners.RemoveAt(corners.Count - 1);
        return [.. corners];

        void Append(FaceCorner corner)
        {
            if (corners.Count == 0 || corners[^1].Vertex != corner.Vertex)
                corners.Add(corner);
        }
    }

    private int Original(int vertex) =>
        _original.TryGetValue(vertex, out int index) ? index : _original[vertex] = Point(source.GetPosition(vertex));

    private FaceCorner Cut(FaceCorner from, FaceCorner to)
    {
        Vector3 a = source.GetPosition(from.Vertex), b = source.GetPosition(to.Vertex);
        // From 3 to -1 with the plane at 0, t is 0.75. The ends lie on opposite sides, so the
        // divisor is not zero.
        double t = ((double)plane - a[axis]) / ((double)b[axis] - a[axis]);
        long key = EdgeKey.Pack(from.Vertex, to.Vertex);
        if (!_cuts.TryGetValue(key, out int index))
            _cuts[key] = index = Point((a + ((Double3)b - a) * t).ToVector3().WithElement(axis, plane));
        // Blends this face's own corners even when the point is reused, so UVs may differ between
        // faces.
        return from.Toward(to, index, (float)t);
    }

    private int Point(Vector3 point)
    {
        if (SideOf(point) == 0)
        {
            point[axis] = plane;
            (long U, long W) cell = (CellOf(point[(axis + 1) % 3]), CellOf(point[(axis + 2) % 3]));
            // The first point at a spot stays; a later one within the tolerance takes its index.
            if (FindWeld(point, cell) is { } existing)
                return existing;
            _center.TryAdd(cell, []);
            _center[cell].Add(Points.Count);
        }
        Points.Add(point);
        return Points.Count - 1;
    }

    private long CellOf(double coordinate)
    {
        double cell = Math.Floor(coordinate / tolerance);
        Refuse.ArgumentIf(Math.Abs(cell) >= MaxCell, "模型尺度超出焊接容差范围");
        return (long)cell;
    }

    private int? FindWeld(Double3 point, (long U, long W) cell)
    {
        // Points within one tolerance differ by at most one cell per axis, so nine cells suffice.
        for (long u = cell.U - 1; u <= cell.U + 1; u++)
        {
            for (long w = cell.W - 1; w <= cell.W + 1; w++)
            {
                foreach (int index in _center.GetValueOrDefault((u, w)) ?? [])
                {
                    if ((Points[index] - point).LengthSquared() <= (double)tolerance * tolerance)
                        return index;
                }
            }
        }
        return null;
    }

    private void RequireConvexPlanar(Double3[] points)
    {
        var area = Loops.AreaVector(points);
        Refuse.ArgumentIf(area.Length() < MinArea, "跨对称平面的面退化");
        var frame = PlaneFrame.Along(points[0], area, points[1] - points[0]);
        double rounding = Loops.RoundingOf(points);
        for (int i = 0; i < points.Length; i++)
        {
            // The weld tolerance also serves as the flatness limit.
            Refuse.ArgumentIf(frame.DistanceTo(points[i]) > tolerance, "跨对称平面的面非平面，请先整理或三角化");
            Refuse.ArgumentIf(
                Loops.IsConcave(points, (i + 1) % points.Length, frame.Normal, rounding), "跨对称平面的凹面暂不支持，请先整理或三角化");
        }
    }
}
