/*
 * Computes a distance inset for one region in 2D and writes it to another mesh. The constructor
 * reads the faces, which fills the edge table, takes the plane from the first face, projects the
 * vertices and walks the border into one closed loop. ApplyTo offsets that loop, tests the exact
 * result, adds the vertices rounded to floats, tests again and rewrites the faces with a ring of
 * quads. A refusal can come after vertices were added, so the target has to be a copy the caller
 * can discard.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Topology;

/// <summary>One region of a distance inset, flattened into its plane. Constructing it checks the region.</summary>
internal sealed class InsetRegion
{
    private const int MaxFaceCorners = 256;
    private const int MaxOutlineCorners = 2048;
    private const double MinNormalLength = 1e-20;
    private const double ParallelSine = 1e-10;
    private const double StraightCosine = 0.999999;
    private const double MarginPrecision = 1e-5;

    private readonly EditablePoly _source;
    private readonly double _distance;
    private readonly EdgeUseTable _edges = new();
    private readonly RegionFace[] _faces;
    private readonly PlaneFrame _frame;
    private readonly double _tolerance;
    private readonly InsetGeometry _geometry;
    /// <summary>
    /// Plane positions before the inset; they must stay unchanged, because UVs are interpolated
    /// against them.
    /// </summary>
    private readonly Dictionary<int, Double2> _points;
    private readonly List<int[]>[] _triangles;
    /// <summary>
    /// Entry i is the vertex whose plane position is _outer[i], in counter-clockwise order.
    /// </summary>
    private readonly int[] _outline;
    private readonly Double2[] _outer;

    public InsetRegion(EditablePoly source, int[] faceIds, float distance, WorkBudget work)
    {
        _source = source;
        _distance = distance;
        _faces = Array.ConvertAll(faceIds, ReadFace);
        // The first face sets the plane's orientation; a face wound against it gets a negative
        // area and fails validation below.
        _frame = FrameOf(source.PositionsOf(_faces[0].Loop));

        int[] vertices = [.. _faces.SelectMany(face => face.Loop).Distinct()];
        var positions = source.PositionsOf(vertices);
        double radius = positions.Max(position => (position - _frame.Origin).Length());
        // Scales with the region: a radius of 10 gives a tolerance of 1e-6 and an eps of 1e-10.
        // The lower limits keep both above zero for tiny regions.
        _tolerance = Math.Max(1e-12, radius * 1e-7);
        _geometry = new InsetGeometry(Math.Max(1e-24, radius * radius * 1e-12), _tolerance, work);
        Refuse.OperationIf(
            positions.Max(_frame.DistanceTo) > Math.Max(_tolerance, Loops.RoundingOf(positions)),
            "等距组插入仅支持共面选区；请改用按面或拆分选区");
        _points = vertices.ToDictionary(vertex => vertex, vertex => _frame.Project(source.GetPosition(vertex)));

        _triangles = Array.ConvertAll(_faces, face => _geometry.ValidateTargetFace(PointsOf(face.Loop, _points)));
        _outline = WalkOutline();
        _outer = PointsOf(_outline, _points);
        _geometry.ValidateOutline(_outer);
    }

    public void ApplyTo(EditablePoly result, HashSet<long> seams)
    {
        var normals = InwardNormals();
        var inner = InnerOutline(normals);
        // Interior vertices do not move, so each must be at least the inset distance from the old
        // outline, or the new one could pass it: 0.3 from an edge fails for a distance of 0.5.
        Double2[] interior = [.. _points.Keys.Except(_outline).Select(vertex => _points[vertex])];
        foreach (var point in interior)
            _geometry.ValidateInsetPoint(point, _outer, _distance);
        ValidateInner(inner, interior);

        // The mesh stores floats, so the rounded outline has to pass the same tests.
        Dictionary<int, int> moved = [];
        for (int i = 0; i < inner.Length; i++)
        {
            var position = _frame.Unproject(inner[i]).ToVector3();
            // Near 16,777,216 floats are 2 apart, so a step of 0.5 would round back to the old
            // position.
            Refuse.OperationIf(
                !position.IsFinite() || position == _source.GetPosition(_outline[i]), "插入距离小于当前坐标精度，请调整尺寸或距离");
            moved[_outline[i]] = result.AddVertex(position);
            // Replaces the exact point by the one the mesh holds, so the tests below judge the
            // stored result.
            inner[i] = _frame.Project(position);
        }
        var points = ValidateInner(inner, interior);
        _geometry.ValidateRegionEdges([.. _edges.Edges.Select(edge => edge.First)], points);
        ValidateMargin(inner, normals);

        // UV interpolation can still refuse here, after earlier faces were written.
        for (int i = 0; i < _faces.Length; i++)
            WriteFace(result, _faces[i], InsetFace(_faces[i], _triangles[i], moved, points), seams);
    }

    private RegionFace ReadFace(int id)
    {
        var data = FaceData.Read(_source, id);
        // HasUv is false only if all corners lack a UV; a partly mapped face counts as having them
        // and is then refused as incomplete.
        var face = new RegionFace(id, data.ToLoop(), data, !data.Corners.All(corner => UvCoordinate.IsMissing(corner.Uv)));
        Refuse.OperationIf(data.Count is < 3 or > MaxFaceCorners || Loops.HasRepeats(face.Loop), "等距插入需非退化面，单面最多256角");
        Refuse.OperationIf(face.HasUv && !_source.FaceHasCompleteUv(id), "选区 UV 无效或部分缺失，无法等距插入");
        Refuse.OperationIf(
            !face.Loop.All(vertex => _source.HasVertex(vertex) && _source.GetPosition(vertex).IsFinite()), "等距插入的顶点无效");
        Refuse.OperationIf(!_edges.AddFace(id, face.Loop), "选区存在非流形边或绕向冲突");
        return face;
    }

    private static PlaneFrame FrameOf(Double3[] corners)
    {
        var area = Loops.AreaVector(corners);
        Refuse.OperationIf(area.Length() < MinNormalLength, "选区平面退化");
        return PlaneFrame.Along(corners[0], area, corners[1] - corners[0]);
    }

    private int[] WalkOutline()
    {
        var chains = new EdgeChains();
        Refuse.OperationIf(!_edges.Borders.All(chains.TryAdd), "选区边界分叉，不能等距插入");
        Refuse.OperationIf(chains.EdgeCount < 3, "选区没有可插入的开放轮廓");
        Refuse.OperationIf(chains.EdgeCount > MaxOutlineCorners, "组轮廓超过2048角，请缩小选区");
        int[] outline = chains.Walk(chains.Sources.Min(), out bool closed);
        Refuse.OperationIf(!closed, "选区边界无法闭合");
        // A hole leaves border edges unvisited: with 8 outer and 4 inner edges the walk covers 8
        // or 4 of the 12.
        Refuse.OperationIf(outline.Length != chains.EdgeCount, "该连通区域包含孔洞或异常的多边界轮廓，请改用按面或缩小选区");
        return outline;
    }

    private Double2[] InwardNormals()
    {
        var normals = new Double2[_outer.Length];
        for (int i = 0; i < normals.Length; i++)
        {
            var edge = _outer.Around(i + 1) - _outer[i];
            Refuse.OperationIf(edge.Length() <= _tolerance, "边界包含过短边");
            // The left side of a counter-clockwise edge is inward: the edge (4, 0) gives (0, 1).
            normals[i] = new Double2(-edge.Y, edge.X) / edge.Length();
        }
        return normals;
    }

    private Double2[] InnerOutline(Double2[] normals)
    {
        var inner = new Double2[_outer.Length];
        for (int i = 0; i < inner.Length; i++)
        {
            // Corner i lies between edges i - 1 and i, so it needs the normals of both.
            inner[i] = _outer[i] + Mitre(normals.Around(i - 1), normals[i]) * _distance;
            Refuse.OperationIf(!inner[i].IsFinite, "插入结果超出数值范围");
            _geometry.ValidateInsetPoint(inner[i], _outer, _distance);
        }
        return inner;
    }

    /// <summary>The step from a corner to where its two edges meet when each has moved one unit along its normal.</summary>
    private static Double2 Mitre(Double2 before, Double2 after)
    {
        // Normals (1, 0) and (0, 1) have cosine 0 and give the step (1, 1). Opposite normals would
        // bring the divisor below to 0 and are refused.
        double cosine = Double2.Dot(before, after);
        Refuse.OperationIf(Math.Abs(Double2.Cross(before, after)) < ParallelSine && cosine < StraightCosine, "边界包含尖角或反向重合边");
        // Unlike solving for the crossing of the two lines, this stays exact for edges that are almost in line.
        return (before + after) / (1 + cosine);
    }

    /// <summary>Checks the band and the faces for an inner outline, and returns the region's points with that outline.</summary>
    private Dictionary<int, Double2> ValidateInner(Double2[] inner, Double2[] interior)
    {
        // Runs first because it validates the inner outline, which the point test below relies on.
        _geometry.ValidateBand(_outer, inner);
        foreach (var point in interior)
            _geometry.ValidateInsetPoint(point, inner, 0);
        Dictionary<int, Double2> points = new(_points);
        for (int i = 0; i < inner.Length; i++)
            points[_outline[i]] = inner[i];
        foreach (var face in _faces)
            _geometry.ValidateTargetFace(PointsOf(face.Loop, points));
        return points;
    }

    private void ValidateMargin(Double2[] inner, Double2[] normals)
    {
        // The rounded step is measured along both edge normals; at a distance of 0.5 the error may
        // reach 5e-6, or the tolerance if that is larger.
        double allowed = Math.Max(_tolerance, _distance * MarginPrecision);
        for (int i = 0; i < inner.Length; i++)
        {
            var step = inner[i] - _outer[i];
            double error = Math.Max(
                Math.Abs(Double2.Dot(normals[i], step) - _distance),
                Math.Abs(Double2.Dot(normals.Around(i - 1), step) - _distance));
            Refuse.OperationIf(error > allowed, "当前坐标精度无法保持该等距边距，请调整尺寸或距离");
        }
    }

    private FaceData InsetFace(
        RegionFace face, List<int[]> triangles, Dictionary<int, int> moved, Dictionary<int, Double2> points)
    {
        var polygon = PointsOf(face.Loop, _points);
        var uvs = face.Data.ToUvs();
        // Takes the UV found at the new place in the old face, so the texture stays put instead of
        // shrinking with the face.
        var corners = Array.ConvertAll(face.Data.Corners, corner => new FaceCorner(
            moved.GetValueOrDefault(corner.Vertex, corner.Vertex),
            face.HasUv ? _geometry.Interpolate(polygon, uvs, triangles, points[corner.Vertex]) : corner.Uv));
        return new(corners, face.Data.Smoothing);
    }

    private void WriteFace(EditablePoly result, RegionFace face, FaceData inset, HashSet<long> seams)
    {
        result.SetFaceLoop(face.Id, inset.ToLoop());
        result.SetFaceUvs(face.Id, inset.ToUvs());
        var old = face.Data;
        for (int i = 0; i < old.Count; i++)
        {
            // The inset edge inherits the seam; the old key stays in the set, as a border edge
            // lives on in its ring quad.
            if (seams.Contains(old.EdgeKeyAt(i)))
                seams.Add(inset.EdgeKeyAt(i));
            // The quad follows the old edge in the face's own direction and returns along the
            // inset one, which preserves the winding.
            if (_edges[old.EdgeKeyAt(i)].IsBorder)
                new FaceData([old[i], old[i + 1], inset[i + 1], inset[i]], old.Smoothing).AddTo(result);
        }
    }

    private static Double2[] PointsOf(int[] loop, Dictionary<int, Double2> points) =>
        Array.ConvertAll(loop, vertex => points[vertex]);

    private sealed record RegionFace(int Id, int[] Loop, FaceData Data, bool HasUv);
}
