/*
 * Reduces each mesh to a dictionary from a triangle's three quantised corner places to the UVs at
 * those corners, then compares the two dictionaries. Places are measured from the centre of the
 * bounds in units of the longest side, which cancels translation and uniform scale but not
 * rotation. Sorting the corners by place cancels winding and start corner. Helpers refuse a mesh
 * by throwing ArgumentException, which Matches turns into false and a reason.
 */
namespace Velk.Core.Mesh.IO;

/// <summary>
/// Decides whether a texture made for one mesh fits another: the same triangles with the same UVs, whatever their order,
/// winding, uniform scale or translation.
/// </summary>
public static class TextureCompatibility
{
    private const int MaxIndices = 300_000;
    private const double StepsPerUnit = 100_000;
    private const double MinUvArea = 1e-10;

    public static bool Matches(
        Vector3[]? source, Vector2[]? sourceUv, int[]? sourceTriangles,
        Vector3[]? candidate, Vector2[]? candidateUv, int[]? candidateTriangles, out string reason)
    {
        try
        {
            var expected = Signatures(source, sourceUv, sourceTriangles);
            var actual = Signatures(candidate, candidateUv, candidateTriangles);
            if (expected.Count != actual.Count)
                throw new ArgumentException("返回模型的三角面数量发生变化");
            // Keys are unique and the counts equal, so finding each expected key in actual proves
            // both sets the same.
            if (!expected.All(entry => actual.TryGetValue(entry.Key, out TriangleUvs uvs) && uvs == entry.Value))
                throw new ArgumentException("返回模型的几何或UV对应关系发生变化；不能直接套用贴图");
            reason = "几何与UV一致，可替换底图";
            return true;
        }
        catch (ArgumentException refusal)
        {
            reason = refusal.UserMessage();
            return false;
        }
    }

    private static Dictionary<TrianglePlace, TriangleUvs> Signatures(Vector3[]? positions, Vector2[]? uv, int[]? triangles)
    {
        if (positions is not { Length: > 0 } || uv?.Length != positions.Length
            || triangles is not { Length: > 0 and <= MaxIndices } || triangles.Length % 3 != 0)
            throw new ArgumentException("模型必须有完整UV，且不超过10万三角面");
        long[] places = QuantisePlaces(positions);
        var signatures = new Dictionary<TrianglePlace, TriangleUvs>(triangles.Length / 3);
        double uvArea = 0;
        Span<int> corners = stackalloc int[3];
        Comparison<int> byPlace = (a, b) => places[a].CompareTo(places[b]);
        for (int j = 0; j < triangles.Length; j += 3)
        {
            triangles.AsSpan(j, 3).CopyTo(corners);
            foreach (int corner in corners)
            {
                // The cast makes a negative index huge, so one comparison covers both ends before
                // uv is read.
                if ((uint)corner >= positions.Length || !uv[corner].IsFinite())
                    throw new ArgumentException("模型索引或UV非法");
            }

            // Corner UVs are read after this sort, so they follow their places whatever the
            // winding.
            corners.Sort(byPlace);
            (int a, int b, int c) = (corners[0], corners[1], corners[2]);
            var uvs = new TriangleUvs(Q(uv[a].X), Q(uv[a].Y), Q(uv[b].X), Q(uv[b].Y), Q(uv[c].X), Q(uv[c].Y));
            // After sorting, equal places are neighbours, so these two tests also cover a equal to
            // c.
            if (places[a] == places[b] || places[b] == places[c])
                throw new ArgumentException("存在退化或过小三角面，无法可靠匹配");
            if (!signatures.TryAdd(new TrianglePlace(places[a], places[b], places[c]), uvs))
                throw new ArgumentException("存在重叠三角面，无法唯一匹配");
            // Sums twice each triangle's UV area; the absolute value stops mirrored islands
            // cancelling others.
            uvArea += Math.Abs(Double2.Cross((Double2)uv[b] - uv[a], (Double2)uv[c] - uv[a]));
        }

        return uvArea > MinUvArea ? signatures : throw new ArgumentException("UV没有有效面积，请先完成UV展开");
    }

    /// <summary>Each position within the unit box around the mesh, its three coordinates packed into one number.</summary>
    private static long[] QuantisePlaces(Vector3[] positions)
    {
        const int bitsPerAxis = 20;
        if (!Array.TrueForAll(positions, VectorMath.IsFinite))
            throw new ArgumentException("模型包含非有限坐标");
        // Positions that no triangle uses still count here and can shift or rescale all places.
        var bounds = Bounds.Of(positions);
        float size = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        if (!(size > 0))
            throw new ArgumentException("模型尺寸为零");
        Vector3 centre = bounds.Center;
        return Array.ConvertAll(positions, position =>
        {
            Vector3 p = (position - centre) / size;
            // Coordinates lie within ±0.5, so steps stay within ±50,000, well inside 20 bits, and
            // different triples cannot collide.
            return (Q(p.X) << 2 * bitsPerAxis) + (Q(p.Y) << bitsPerAxis) + Q(p.Z);
        });
    }

    private static long Q(float value)
    {
        // Rounds to the nearest 1/100,000, so 0.123456 becomes 12346; differences that round away
        // are ignored.
        double steps = Math.Round(value * StepsPerUnit);
        return Math.Abs(steps) <= long.MaxValue ? (long)steps : throw new ArgumentException("坐标超出匹配范围");
    }

    private readonly record struct TrianglePlace(long A, long B, long C)
    {
        public override int GetHashCode() => HashCode.Combine(
            PackedKeyComparer.Instance.GetHashCode(A), PackedKeyComparer.Instance.GetHashCode(B),
            PackedKeyComparer.Instance.GetHashCode(C));
    }

    private readonly record struct TriangleUvs(long Au, long Av, long Bu, long Bv, long Cu, long Cv);
}
