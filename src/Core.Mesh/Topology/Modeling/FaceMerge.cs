/*
 * Checks that a group of faces forms one flat piece without holes, then builds its outline. Merge
 * validates each face and records the faces around each vertex, then sorts the edges into inner
 * ones, which link faces in the vertex fans, and boundary ones, which form the chain to walk. The
 * counting and fan checks come before WalkBoundary, whose polygon passes the same validation as
 * the single faces. The collections fill up during Merge, so an instance serves one call, and the
 * work is charged to the budget passed in.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Topology;

/// <summary>Turns one group of faces into a single polygon, provided that the group is a flat disk.</summary>
internal sealed class FaceMerge(EditablePoly source, int[] group, HashSet<long> selected, EdgeUseTable incidence, WorkBudget work)
{
    private const double MaxUvGapSquared = 1e-12;
    private const string MixedUvs = "面组混合已有UV与缺失UV，无法严格保留插值";

    private readonly Dictionary<int, FaceData> _faces = group.ToDictionary(face => face, face => FaceData.Read(source, face));
    /// <summary>
    /// The distinct edges of the group, inner and boundary alike; Merge needs their number.
    /// </summary>
    private readonly HashSet<long> _edges = new(PackedKeyComparer.Instance);
    private readonly EdgeChains _boundary = new();
    /// <summary>
    /// Keyed by the vertex that a boundary edge leaves; To is the corner of the same face at which
    /// the edge arrives.
    /// </summary>
    private readonly Dictionary<int, (FaceCorner From, FaceCorner To)> _boundaryCorners = [];

    // For each vertex, its faces, linked across the selected edges that end at it.
    private readonly Dictionary<int, FaceGraph> _fans = [];

    public static bool Continuous(Vector2 a, Vector2 b) => ((Double2)a - b).LengthSquared() <= MaxUvGapSquared;

    /// <param name="strictUv">Also refuse when the single polygon would interpolate UVs differently from the group.</param>
    public FaceData Merge(bool strictUv)
    {
        // The fans must be complete before any edge is classified, because ClassifyEdge links
        // faces inside them.
        foreach (var (index, face) in _faces)
        {
            ValidatePolygon(face);
            AddToFans(index, face);
        }
        foreach (var (index, face) in _faces)
        {
            work.Spend(face.Count);
            for (int corner = 0; corner < face.Count; corner++)
                ClassifyEdge(new(index, corner, face[corner].Vertex, face[corner + 1].Vertex));
        }

        Refuse.ArgumentIf(_boundary.EdgeCount is < 3 or > PolygonTriangulator.MaxCorners, "合并后的轮廓须为 3～512 角");
        // A disk has vertices + faces - edges = 1: two quads with a shared edge give 6 + 2 - 7 =
        // 1. Eight quads in a ring around a hole give 16 + 8 - 24 = 0 and are refused.
        Refuse.ArgumentIf(_fans.Count + _faces.Count - _edges.Count != 1, "面组含孔洞或异常拓扑，不能合并为单面");
        foreach (var (vertex, fan) in _fans)
            ValidateFan(fan, _boundary.Leaves(vertex));

        var merged = WalkBoundary();
        var (plane, tolerance) = ValidatePolygon(merged);
        work.Spend(_fans.Count);
        // Vertices inside the outline are not corners of the merged polygon, so its own check did
        // not measure them.
        Refuse.ArgumentIf(
            _fans.Keys.Any(vertex => plane.DistanceTo(source.GetPosition(vertex)) > tolerance), "面组内部顶点不共面，合并会改变形状；请保留原边");
        if (strictUv)
            ValidateUvInterpolation(merged);
        return merged;
    }

    private void AddToFans(int index, FaceData face)
    {
        foreach (var corner in face.Corners)
        {
            _fans.TryAdd(corner.Vertex, new());
            _fans[corner.Vertex].Add(index);
        }
    }

    private void ClassifyEdge(EdgeUse use)
    {
        // An inner edge is met from both of its faces; the first visit deals with it.
        if (!_edges.Add(use.Key))
            return;
        var edge = incidence[use.Key];
        Refuse.ArgumentIf(edge.Count > 2, "面组包含非流形共边，不能合并");
        Refuse.ArgumentIf(!edge.IsConsistent, "面组边关联存在绕向冲突，不能合并");
        // Both faces must belong to the group. An edge towards an outside face is boundary,
        // although the mesh goes on there.
        if (!edge.IsBorder && _faces.ContainsKey(edge.First.Face) && _faces.ContainsKey(edge.Last.Face))
        {
            Refuse.ArgumentIf(!selected.Contains(use.Key), "面组内部仍有未选中的边，请完整选择需要移除的内部边");
            _fans[use.From].Link(edge);
            _fans[use.To].Link(edge);
            return;
        }
        Refuse.ArgumentIf(!_boundary.TryAdd(use), "面组边界存在分叉或共享顶点，不能合并为单面");
        _boundaryCorners[use.From] = (_faces[use.Face][use.Corner], _faces[use.Face][use.Corner + 1]);
    }

    private void ValidateFan(FaceGraph fan, bool onBoundary)
    {
        // Around an inner vertex the faces close a ring, so each has two neighbours. At the
        // boundary they form a path: three faces have degrees 1, 2, 1 with the sum 4 = 2 * 3 - 2,
        // and a single face has degree 0.
        int[] degrees = [.. fan.Degrees];
        Refuse.ArgumentIf(degrees.Any(degree => onBoundary ? degree > 2 : degree != 2), "面组顶点link非流形，无法合并");
        bool isPath = degrees.Sum() == 2 * degrees.Length - 2
            && (degrees.Length == 1 || degrees.Count(degree => degree == 1) == 2);
        Refuse.ArgumentIf(onBoundary && !isPath, "面组边界顶点存在断裂或分叉，无法合并");
        // Degrees alone cannot tell a path from a path with a separate ring: 1, 1, 2, 2, 2 also
        // has two ends and the sum 8 = 2 * 5 - 2.
        Refuse.ArgumentIf(fan.Groups(work).Count > 1, "面组顶点包含多个不连通面扇，无法合并");
    }

    private FaceData WalkBoundary()
    {
        // Starting at the lowest vertex makes the first corner independent of the order in which
        // edges were added.
        int[] loop = _boundary.Walk(_boundary.Sources.Min(), out bool closed);
        Refuse.ArgumentIf(!closed, "面组边界未形成简单闭环");
        // The corner where one edge arrives and the corner where the next leaves may belong to
        // different faces. The polygon keeps the leaving one, so their UVs must agree.
        var ends = loop.Select(vertex => _boundaryCorners[vertex].To);
        Refuse.ArgumentIf(
            ends.Any(end => !Continuous(end.Uv, _boundaryCorners[end.Vertex].From.Uv)), "面组边界顶点 UV 不连续，无法保留面角UV");
        // A closed loop shorter than the edge count means that the rest of the boundary lies on
        // another ring.
        Refuse.ArgumentIf(loop.Length != _boundary.EdgeCount, "面组含多个边界环或孔洞，不能合并为单面");
        return new(Array.ConvertAll(loop, vertex => _boundaryCorners[vertex].From), _faces[group[0]].Smoothing);
    }

    /// <summary>Requires a simple planar polygon; returns its plane and how far from it a point may lie.</summary>
    private (PlaneFrame Plane, double Tolerance) ValidatePolygon(FaceData face)
    {
        int[] loop = face.ToLoop();
        var points = source.PositionsOf(loop);
        bool withoutUvs = UvCoordinate.IsMissing(face[0].Uv);
        Refuse.ArgumentIf(Loops.HasRepeats(loop), "相邻面共享多条边或合并后形成孔洞/重复顶点");
        Refuse.ArgumentIf(
            !points.All(point => point.IsFinite)
            || !face.Corners.All(corner => corner.Uv.IsFinite() && UvCoordinate.IsMissing(corner.Uv) == withoutUvs),
            "合并面坐标或 UV 不完整");

        double radius = points.Max(point => (point - points[0]).Length());
        var area = Loops.AreaVector(points);
        Refuse.ArgumentIf(area.Length() <= radius * radius * 1e-12, "合并后为退化面");
        var plane = PlaneFrame.Along(points[0], area, points[1] - points[0]);
        // Scales with the size of the polygon: if the farthest point is 10 from the first, points
        // may lie 1e-5 off the plane.
        double tolerance = Math.Max(radius * 1e-6, 1e-12);
        for (int i = 0; i < points.Length; i++)
        {
            Refuse.ArgumentIf(plane.DistanceTo(points[i]) > tolerance, "非共面的边不能直接移除保留形状");
            Refuse.ArgumentIf((points.Around(i + 1) - points[i]).Length() <= tolerance, "合并后存在零长度边");
        }
        // A simple polygon with n corners splits into n - 2 triangles, so another count means that
        // the outline could not be fully covered.
        Refuse.ArgumentIf(work.Triangulate(points).Count != points.Length - 2, "合并面三角化不完整，无法安全移除边");
        return (plane, tolerance);
    }

    private void ValidateUvInterpolation(FaceData merged)
    {
        FaceCorner[] corners = [.. _faces.Values.SelectMany(face => face.Corners)];
        bool withoutUvs = UvCoordinate.IsMissing(merged[0].Uv);
        work.Spend(corners.Length);
        // ValidatePolygon has already found each face uniform, so this compares the faces with one
        // another.
        Refuse.ArgumentIf(corners.Any(corner => UvCoordinate.IsMissing(corner.Uv) != withoutUvs), MixedUvs);
        if (withoutUvs)
            return;

        // If one affine map fits the corners of all the old faces, the single polygon interpolates
        // UVs just as they did.
        var uvAt = FitAffineUvs(merged);
        work.Spend(corners.Length);
        double tolerance = Math.Max(1e-7, 1e-6 * corners.Max(corner => ((Double2)corner.Uv - merged[0].Uv).Length()));
        Refuse.ArgumentIf(
            !corners.All(corner => (uvAt(source.GetPosition(corner.Vertex)) - corner.Uv).Length() <= tolerance),
            "面组UV不是统一平面仿射映射，合并会改变面内插值；请保留原边，或关闭严格UV保形后应用");
    }

    /// <summary>The affine map from positions to UVs through the polygon's first corner and the two that span it best.</summary>
    private Func<Double3, Double2> FitAffineUvs(FaceData polygon)
    {
        work.Spend(2L * polygon.Count);
        Double3 origin = source.GetPosition(polygon[0].Vertex);
        // The farthest corner, and the one that spans the largest triangle with it, give a wide
        // base that keeps rounding errors in the map small.
        var far = polygon.Corners.MaxBy(corner => Offset(corner).LengthSquared());
        var wide = polygon.Corners.MaxBy(corner => Double3.Cross(Offset(far), Offset(corner)).LengthSquared());
        var normal = Double3.Cross(Offset(far), Offset(wide));
        // Written as a negation so that NaN is refused as well.
        Refuse.ArgumentIf(!(normal.LengthSquared() > 0), "无法建立稳定UV保形基准，请整理退化轮廓");

        var frame = PlaneFrame.Along(origin, normal, Offset(far));
        double length = Offset(far).Length();
        var apex = frame.Project(source.GetPosition(wide.Vertex));
        Refuse.ArgumentIf(apex.Y <= length * 1e-12, "UV保形基准过于狭长，请保留原内部边");
        // The frame's X axis runs along far, so far lies at (length, 0) and settles perX alone;
        // perY then accounts for what remains at wide. With length 2 and a U that goes from 0 to
        // 1, the U part of perX is 0.5.
        Double2 uv = polygon[0].Uv, perX = (far.Uv - uv) / length, perY = (wide.Uv - uv - perX * apex.X) / apex.Y;
        Refuse.ArgumentIf(!perX.IsFinite || !perY.IsFinite, "UV保形映射不可表示，请保留原内部边");
        return position =>
        {
            var point = frame.Project(position);
            return uv + perX * point.X + perY * point.Y;
        };

        Double3 Offset(FaceCorner corner) => source.GetPosition(corner.Vertex) - origin;
    }
}
