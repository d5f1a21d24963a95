/*
 * Bevels one mesh edge by planning the result first and applying it afterwards. Build checks the
 * edge and the faces around its ends, cuts the neighbouring edges, rebuilds the faces that those
 * cuts touch and adds the band, all in private collections, so a refusal leaves the mesh as it
 * was. Apply then adds the vertices, swaps in the faces and reports the new ranges and replaced
 * edges. Cut vertices take their ids from the vertex count seen during Build, so the mesh must not
 * change between Build and Apply, and a plan can be applied once.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Topology;

/// <summary>The cut vertices and the changed and new faces of one chamfer, worked out before the mesh is touched.</summary>
internal sealed class ChamferPlan
{
    private const string NoSuchEdge = "切角边不存在";
    private const float MinLength = 1e-8f;
    /// <summary>
    /// Keeps a cut short of the far end of its edge, where it would fall on the next vertex.
    /// </summary>
    private const float MaxCutFraction = 0.99999f;

    private readonly EditablePoly _poly;
    private readonly long _edge;
    private readonly float _width;
    /// <summary>
    /// The tolerance grows with the edge: length 2 gives 2e-5, while anything shorter than 0.001
    /// falls back to MinLength.
    /// </summary>
    private readonly float _eps;
    /// <summary>
    /// Entry i becomes vertex VertexCount + i, so this order must match the order in which Apply
    /// adds the positions.
    /// </summary>
    private readonly List<Cut> _cuts = [];
    /// <summary>
    /// One entry for a border edge, two for an inner one; the first is the near side, whose UVs the
    /// band takes over.
    /// </summary>
    private readonly List<Side> _sides = [];
    /// <summary>
    /// Ends of the edge that a neighbouring face has dropped; Rebuild fills it and AddBand reads
    /// it.
    /// </summary>
    private readonly HashSet<int> _clipped = [];
    private readonly Dictionary<int, FaceData[]> _changed = [];
    private readonly List<FaceData> _added = [];

    private ChamferPlan(EditablePoly poly, long edge, float width, float length)
    {
        _poly = poly;
        _edge = edge;
        _width = width;
        _eps = MathF.Max(length * 1e-5f, MinLength);
    }

    public Vector3[] CutPositions => [.. _cuts.Select(cut => cut.Position)];

    public static ChamferPlan Build(EditablePoly poly, long edgeKey, float distance)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (!float.IsFinite(distance) || distance <= 0)
            throw new ArgumentOutOfRangeException(nameof(distance), "切角宽度须为有限正数");
        int a = EdgeKey.Min(edgeKey), b = EdgeKey.Max(edgeKey);
        Refuse.OperationIf(a == b || !poly.HasVertex(a) || !poly.HasVertex(b), NoSuchEdge);
        float length = Vector3.Distance(poly.GetPosition(a), poly.GetPosition(b));
        Refuse.OperationIf(!float.IsFinite(length) || length <= MinLength, "零长度边不能切角");

        // Only the faces around the two ends can change.
        int[] faces = [.. Enumerable.Range(0, poly.FaceCount).Where(face => poly.GetLoop(face).ContainsAny(a, b))];
        var plan = new ChamferPlan(poly, edgeKey, distance, length);
        // The table sees just these faces, yet it counts every use of the edge and of its
        // neighbours, since all of those have a or b as an end. The order of the steps matters:
        // rebuilding needs the complete set of cuts, and the band needs to know which ends the
        // rebuilding clipped.
        plan.CutSides(EdgeUseTable.Of(poly, faces));
        foreach (int face in faces)
            plan.Rebuild(face);
        plan.AddBand();
        return plan;
    }

    public ChamferResult Apply()
    {
        int faceStart = _poly.FaceCount, vertexCount = _poly.VertexCount;
        // The vertices go in first because the substituted faces already refer to their ids.
        _poly.AddVertices(CutPositions);
        _poly.SubstituteFaces(_changed);
        foreach (var face in _added)
            face.AddTo(_poly);
        // An end stays if a face still uses it, as the band of a border edge does.
        int removed = _poly.RemoveUnreferencedVertices([EdgeKey.Min(_edge), EdgeKey.Max(_edge)], out int[] remap);

        Dictionary<long, long[]> replacements = new(PackedKeyComparer.Instance);
        foreach (var cut in _cuts)
            replacements[cut.Edge] = [.. SeamKeys.Remap(SeamKeys.Halves(cut.Edge, cut.Id), remap)];
        // An inner edge maps to two lines, one along each side of the band; a border edge maps to
        // one.
        var cutLines = _sides.Select(side => EdgeKey.Pack(side.First.Vertex, side.Last.Vertex));
        replacements[_edge] = [.. SeamKeys.Remap(cutLines, remap)];
        // The removed ends lie below the cut vertices, so the new range shifts down: 8 vertices, 4
        // cuts and 2 removed ends give the range 6 to 10.
        return new(faceStart, _poly.FaceCount, vertexCount - removed, _poly.VertexCount, remap, replacements);
    }

    private void CutSides(EdgeUseTable edges)
    {
        var uses = edges[_edge];
        Refuse.OperationIf(uses.Count == 0, NoSuchEdge);
        Refuse.OperationIf(uses.Count > 2, "非流形边不支持切角");
        // Also refuses a face that holds the edge twice, because near and far have to be two
        // faces.
        Refuse.OperationIf(!uses.IsConsistent || (!uses.IsBorder && uses.First.Face == uses.Last.Face), "相邻面绕向不一致，请先统一法线");
        CutSide(uses.First);
        if (!uses.IsBorder)
            CutSide(uses.Last);
        // Where just two faces meet at an end, both sides would cut the same edge there, and one
        // edge key cannot stand for two cuts.
        Refuse.OperationIf(_cuts.DistinctBy(cut => cut.Edge).Count() < _cuts.Count, "端点邻边重叠，当前单边切角不支持此拓扑");
        Refuse.OperationIf(_cuts.Any(cut => edges[cut.Edge].Count > 2), "端点邻边为非流形，不能切角");
    }

    private void CutSide(EdgeUse use)
    {
        var face = FaceData.Read(_poly, use.Face);
        // Normal cross edge direction points into the face, as the corners run counter-clockwise
        // about the normal.
        var inward = Vector3.Normalize(Vector3.Cross(ValidateFace(face), Position(use.To) - Position(use.From)));
        int start = use.Corner, end = start + 1;
        // The cut for the first corner lies on the edge before it, the cut for the last corner on
        // the edge after it.
        _sides.Add(new(use, face, MakeCut(face[start], face[start - 1], inward), MakeCut(face[end], face[end + 1], inward)));
    }

    private FaceCorner MakeCut(FaceCorner from, FaceCorner toward, Vector3 inward)
    {
        var along = Position(toward.Vertex) - Position(from.Vertex);
        // Counts just the part of the neighbouring edge at right angles to the chamfered one. An
        // edge that goes 4 inward and 3 sideways has reach 4, so width 1 gives t = 0.25 and a cut
        // exactly 1 away from the chamfered edge.
        float reach = Vector3.Dot(inward, along);
        Refuse.OperationIf(reach <= _eps, "端点邻边无法形成有效切角");
        float t = _width / reach;
        // The pattern also refuses NaN and a t that underflowed to zero.
        Refuse.OperationIf(t is not (> 0 and < MaxCutFraction), "切角宽度过大，请减小宽度");
        int id = _poly.VertexCount + _cuts.Count;
        _cuts.Add(new(EdgeKey.Pack(from.Vertex, toward.Vertex), from.Vertex, t, id, Position(from.Vertex) + along * t));
        return from.Toward(toward, id, t);
    }

    private void Rebuild(int faceIndex)
    {
        var rebuilt = _sides.Find(side => side.Use.Face == faceIndex)?.Shrunken() ?? WithCuts(FaceData.Read(_poly, faceIndex));
        if (rebuilt is not null)
            _changed[faceIndex] = [ValidateResult(rebuilt)];
    }

    /// <summary>A neighbouring face with the cuts on its edges, or null when it stays as it is.</summary>
    private FaceData? WithCuts(FaceData face)
    {
        List<FaceCorner> corners = [];
        for (int i = 0; i < face.Count; i++)
        {
            corners.Add(face[i]);
            // Fraction is measured from the end From, so a face that passes the edge the other way
            // needs the complement: 0.25 becomes 0.75.
            if (_cuts.Find(cut => cut.Edge == face.EdgeKeyAt(i)) is { } cut)
                corners.Add(face[i].Toward(face[i + 1], cut.Id, face[i].Vertex == cut.From ? cut.Fraction : 1 - cut.Fraction));
        }
        if (corners.Count == face.Count)
            return null;
        // Needs both sides, as the band of a border edge still stands on the old ends. The far
        // face runs the opposite way along the edge, so near.First and far.Last sit at the same
        // end.
        if (_sides is [var near, var far])
        {
            ClipCorner(corners, near.Use.From, near.First.Vertex, far.Last.Vertex);
            ClipCorner(corners, near.Use.To, near.Last.Vertex, far.First.Vertex);
        }
        return new([.. corners], face.Smoothing);
    }

    /// <summary>Drops an end of the edge from a face in which it stands between both of its cuts.</summary>
    private void ClipCorner(List<FaceCorner> corners, int vertex, int cutA, int cutB)
    {
        int at = corners.FindIndex(corner => corner.Vertex == vertex);
        if (at < 0)
            return;
        int before = corners[Loops.Wrap(at - 1, corners.Count)].Vertex, after = corners[Loops.Wrap(at + 1, corners.Count)].Vertex;
        // The keys ignore order, so either winding matches. No match means that more faces meet at
        // this end; the vertex then stays and AddCornerTriangle fills the gap.
        if (EdgeKey.Pack(before, after) != EdgeKey.Pack(cutA, cutB))
            return;
        corners.RemoveAt(at);
        _clipped.Add(vertex);
    }

    private void AddBand()
    {
        var near = _sides[0];
        FaceCorner start = near.Face[near.Use.Corner], end = near.Face[near.Use.Corner + 1];
        if (_sides is not [_, var far])
        {
            AddFace([near.Last, near.First, start, end]);
            return;
        }
        // Running from Last to First reverses the direction of each shrunken face, which keeps the
        // winding consistent. The far corners take the UVs that the near face had at the old ends.
        AddFace([near.Last, near.First, start with { Vertex = far.Last.Vertex }, end with { Vertex = far.First.Vertex }]);
        AddCornerTriangle(far.Last, near.First, start);
        AddCornerTriangle(near.Last, far.First, end);
    }

    private void AddCornerTriangle(FaceCorner cutA, FaceCorner cutB, FaceCorner tip)
    {
        // A clipped end leaves no gap, since the neighbouring face already runs straight from cut
        // to cut.
        if (!_clipped.Contains(tip.Vertex))
            AddFace(Array.ConvertAll([cutA, cutB, tip], corner => corner with { Uv = UvCoordinate.Missing }));
    }

    private void AddFace(FaceCorner[] corners) => _added.Add(ValidateResult(new(corners, Smoothing: 0)));

    /// <summary>Requires a planar convex face and returns its unit normal.</summary>
    private Vector3 ValidateFace(FaceData face)
    {
        Refuse.OperationIf(face.Count < 3, "退化面不能切角");
        var (points, normal) = Measure(face, "零面积面不能切角");
        for (int i = 0; i < points.Length; i++)
        {
            Refuse.OperationIf(Math.Abs(Double3.Dot(normal, points[i] - points[0])) > _eps, "当前切角仅支持平面面片");
            Refuse.OperationIf(Loops.IsConcave(points, i, normal, _eps), "当前切角仅支持凸面，请先整理凹面拓扑");
        }
        return normal.ToVector3();
    }

    // A cut point is a straight corner only up to float rounding, hence the slack in the convexity test.
    private FaceData ValidateResult(FaceData face)
    {
        var (points, normal) = Measure(face, "切角结果退化，请调整宽度或拓扑");
        for (int i = 0; i < points.Length; i++)
        {
            bool collapsed = (points.Around(i + 1) - points[i]).Length() <= _eps;
            Refuse.OperationIf(collapsed || Loops.IsConcave(points, i, normal, _eps), "切角宽度导致面片折叠，请减小宽度");
        }
        return face;
    }

    private (Double3[] Points, Double3 Normal) Measure(FaceData face, string degenerateMessage)
    {
        var points = Array.ConvertAll(face.Corners, corner => (Double3)Position(corner.Vertex));
        var area = Loops.AreaVector(points);
        // Points in a line, as on a flat grid, still span this much once they are rounded to floats.
        double noise = Loops.RoundingOf(points) * points.Max(point => (point - points[0]).Length());
        Refuse.OperationIf(!area.IsFinite || area.Length() <= Math.Max(_eps * _eps, noise), degenerateMessage);
        return (points, Double3.Normalize(area));
    }

    /// <summary>
    /// Lets planned faces be measured before their vertices exist: with 8 vertices in the mesh, id
    /// 9 is read from _cuts[1].
    /// </summary>
    private Vector3 Position(int id) => id < _poly.VertexCount ? _poly.GetPosition(id) : _cuts[id - _poly.VertexCount].Position;

    /// <summary>The future vertex Id, a fraction of the way along an edge from its end From.</summary>
    private sealed record Cut(long Edge, int From, float Fraction, int Id, Vector3 Position);

    /// <summary>A face of the chamfered edge, with the cuts that take the place of the edge's first and last corner.</summary>
    private sealed record Side(EdgeUse Use, FaceData Face, FaceCorner First, FaceCorner Last)
    {
        public FaceData Shrunken()
        {
            FaceCorner[] corners = [.. Face.Corners];
            corners[Use.Corner] = First;
            corners[(Use.Corner + 1) % corners.Length] = Last;
            return new(corners, Face.Smoothing);
        }
    }
}
