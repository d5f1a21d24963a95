/*
 * Checks flat polygons in double precision for a distance inset and throws at the first rule
 * broken. Outlines are tested for area, collapsed edges, fold-backs and self-contact; the band
 * between two outlines adds tests of its quads and corner connections. The triangles returned for
 * a valid face are what Interpolate needs to carry UVs over. An outline has to pass
 * ValidateOutline before points are measured against it, since a collapsed edge would divide by
 * zero.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>
/// The plane tests with which a distance inset proves its result. Each refuses with its own message and charges the budget;
/// eps is an area, the tolerance a length.
/// </summary>
internal sealed class InsetGeometry(double eps, double tolerance, WorkBudget work)
{
    /// <summary>
    /// Slightly below zero, so a point on a triangle's edge still counts as inside after rounding
    /// and ends the search.
    /// </summary>
    private const double InsideWeight = -1e-10;

    /// <summary>Requires a simple counter-clockwise polygon.</summary>
    public void ValidateOutline(Double2[] loop)
    {
        // Negating the comparison refuses a NaN area too; a clockwise loop fails because its area
        // is negative.
        Refuse.OperationIf(!(Loops.DoubledArea(loop) > eps), "插入选区退化或结果翻转，请减小距离");
        for (int j = 0; j < loop.Length; j++)
        {
            Double2 from = loop[j], to = loop.Around(j + 1);
            Double2 edge = to - from, incoming = from - loop.Around(j - 1);
            // Compares squared lengths: with eps 1e-12, edges up to 1e-8 long count as collapsed.
            Refuse.OperationIf(!from.IsFinite || edge.LengthSquared() <= eps * 1e-4, "插入轮廓包含无效点或塌陷边");
            Refuse.OperationIf(
                Math.Abs(Double2.Cross(edge, incoming)) <= eps && Double2.Dot(edge, incoming) < 0, "插入轮廓包含反向重合边");
            work.Spend(loop.Length - j - 1);
            // Neighbouring edges share a corner and would always touch, so the search starts two
            // ahead and, for edge 0, stops before the last edge. A square leaves the pairs 0-2 and
            // 1-3.
            for (int k = j + 2; k < loop.Length - (j == 0 ? 1 : 0); k++)
                Refuse.OperationIf(Touch(from, to, loop[k], loop.Around(k + 1)), "插入轮廓自交或接触，请减小距离或整理轮廓");
        }
    }

    /// <summary>Requires a point to lie inside an outline and at least a distance away from it.</summary>
    public void ValidateInsetPoint(Double2 point, Double2[] outline, double distance)
    {
        work.Spend(outline.Length);
        bool inside = false;
        double nearest = double.PositiveInfinity;
        for (int i = 0; i < outline.Length; i++)
        {
            Double2 a = outline[i], b = outline.Around(i + 1), edge = b - a;
            double t = Math.Clamp(Double2.Dot(point - a, edge) / edge.LengthSquared(), 0, 1);
            nearest = Math.Min(nearest, (point - a - edge * t).LengthSquared());
            // Counts crossings of a ray toward +X. The one-sided comparison skips horizontal
            // edges, which would divide by zero, and does not count a corner passed at the ray's
            // height twice.
            if (a.Y > point.Y != b.Y > point.Y && point.X < a.X + (point.Y - a.Y) * edge.X / edge.Y)
                inside = !inside;
        }
        // Mitred corners lie just the distance away, so rounding needs the tolerance; a distance
        // of 0 leaves only the inside test.
        Refuse.OperationIf(!inside || Math.Sqrt(nearest) < distance - tolerance, "插入距离过大，内轮廓越界或越过内部顶点，请减小距离");
    }

    /// <summary>Requires the quads between two outlines to neither fold nor cross.</summary>
    public void ValidateBand(Double2[] outer, Double2[] inner)
    {
        ValidateOutline(inner);
        for (int i = 0; i < outer.Length; i++)
        {
            // Corners pair up by index, so both outlines need the same length. Both halves of the
            // quad, split from outer i to inner i + 1, must be counter-clockwise.
            Double2[] quad = [outer[i], outer.Around(i + 1), inner.Around(i + 1), inner[i]];
            Refuse.OperationIf(
                Loops.DoubledArea([quad[0], quad[1], quad[2]]) <= eps || Loops.DoubledArea([quad[0], quad[2], quad[3]]) <= eps,
                "插入边带退化或折叠，请减小距离");
            work.Triangulate(quad);
            ValidateBandContacts(outer, inner, i);
        }
    }

    /// <summary>Requires a valid face, and returns its triangles.</summary>
    public List<int[]> ValidateTargetFace(Double2[] loop)
    {
        ValidateOutline(loop);
        return work.Triangulate(loop);
    }

    public void ValidateRegionEdges(EdgeUse[] edges, Dictionary<int, Double2> points)
    {
        var segments = Array.ConvertAll(edges, edge => (From: points[edge.From], To: points[edge.To]));
        for (int i = 0; i < edges.Length; i++)
        {
            work.Spend(edges.Length - i - 1);
            for (int j = i + 1; j < edges.Length; j++)
            {
                EdgeUse a = edges[i], b = edges[j];
                // Compares vertex ids, not positions: edges with a common vertex may meet there,
                // while different vertices that fall together are refused.
                bool joined = a.From == b.From || a.From == b.To || a.To == b.From || a.To == b.To;
                Refuse.OperationIf(
                    !joined && Touch(segments[i].From, segments[i].To, segments[j].From, segments[j].To),
                    "插入后区域内部边相交或接触，请减小距离");
            }
        }
    }

    /// <summary>The UV at a point of a polygon; outside it, extrapolated from the triangle it misses least.</summary>
    public Vector2 Interpolate(Double2[] polygon, Vector2[] uvs, List<int[]> triangles, Double2 point)
    {
        double best = double.NegativeInfinity;
        var uv = new Vector2(float.NaN);
        for (int i = 0; i < triangles.Count && best < InsideWeight; i++)
        {
            work.Spend();
            var (a, b, c) = (triangles[i][0], triangles[i][1], triangles[i][2]);
            Double2 ab = polygon[b] - polygon[a], ac = polygon[c] - polygon[a], offset = point - polygon[a];
            double area = Double2.Cross(ab, ac);
            if (area <= eps)
                continue;
            // The doubled areas cancel out: in the triangle (0,0), (1,0), (0,1) the point (0.25,
            // 0.25) gets the weights 0.5, 0.25 and 0.25.
            double weightB = Double2.Cross(offset, ac) / area, weightC = Double2.Cross(ab, offset) / area;
            double weightA = 1 - weightB - weightC;
            double score = Math.Min(weightA, Math.Min(weightB, weightC));
            if (score > best)
            {
                best = score;
                uv = ((Double2)uvs[a] * weightA + (Double2)uvs[b] * weightB + (Double2)uvs[c] * weightC).ToVector2();
            }
        }
        // Still NaN if no triangle was large enough to use.
        Refuse.OperationIf(!uv.IsFinite(), "选区 UV 无法稳定插值，请整理源面");
        return uv;
    }

    private void ValidateBandContacts(Double2[] outer, Double2[] inner, int i)
    {
        work.Spend(3L * outer.Length);
        Double2 corner = outer[i], innerFrom = inner[i], innerTo = inner.Around(i + 1);
        for (int j = 0; j < outer.Length; j++)
        {
            int next = Loops.Wrap(j + 1, outer.Length);
            Refuse.OperationIf(Touch(innerFrom, innerTo, outer[j], outer[next]), "内外轮廓相交，插入无法保持简单边带");
            Refuse.OperationIf(j > i && Touch(corner, innerFrom, outer[j], inner[j]), "插入角连接互相交叉，请减小距离");
            // Connection i ends on edges i and i - 1 of both outlines, so those are left out.
            Refuse.OperationIf(
                i != j && i != next
                && (Touch(corner, innerFrom, outer[j], outer[next]) || Touch(corner, innerFrom, inner[j], inner[next])),
                "插入角连接穿过轮廓，请减小距离");
        }
    }

    private bool Touch(Double2 a, Double2 b, Double2 c, Double2 d) => PolygonTriangulator.SegmentsTouch(a, b, c, d, eps);
}
