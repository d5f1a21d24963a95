/*
 * Splits a polygon into triangles of corner indices by cutting off one ear at a time.
 * TryTriangulate checks the arguments, Project flattens the corners to 2D and derives the
 * tolerance eps, TouchesItself refuses outlines that meet themselves, and ClipEars then emits the
 * triangles; each step relies on the ones before it. Triangulate wraps this and turns a refusal
 * into an exception. The work counter belongs to the caller, so passing the same one for several
 * polygons makes them share a budget. IsClearlyConvex and ConvexQuad offer a shortcut for plain
 * quads.
 */
using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.Topology;

/// <summary>Ear clipping on a polygon's best-fit plane, in double precision and within a budget of work.</summary>
public static class PolygonTriangulator
{
    /// <summary>
    /// Also bounds the stack buffers here and in MeshTriangulation, so raising it uses more stack.
    /// </summary>
    public const int MaxCorners = 512;

    /// <summary>The work that ear clipping spends on a convex quad.</summary>
    internal const int ConvexQuadWork = 10;

    private const int CancellationInterval = 256;

    // Far above the rounding of floats, and far above the tolerances of the full method.
    private const float ClearTurn = 1e-5f;
    /// <summary>
    /// These two limits apply to a sum of squared edge lengths, not to a length.
    /// </summary>
    private const float MinClearSize = 1e-12f;
    private const float MaxClearSize = 1e12f;

    /// <summary>What ear clipping makes of every quad that <see cref="IsClearlyConvex"/>.</summary>
    internal static (Int3 First, Int3 Second) ConvexQuad => (new(3, 0, 1), new(1, 2, 3));

    /// <summary>The polygon's n - 2 triangles as corner indices, in its winding.</summary>
    /// <exception cref="ArgumentException">The polygon is degenerate, touches itself or is not as planar as required.</exception>
    /// <exception cref="InvalidOperationException"><paramref name="work"/> passed <paramref name="workLimit"/>.</exception>
    public static List<int[]> Triangulate(
        ReadOnlySpan<Double3> p, ref long work, bool requirePlanar, long workLimit, CancellationToken cancellationToken = default)
    {
        // The clamp keeps the buffer size valid for a polygon that is too short or too long, which
        // TryTriangulate then refuses.
        Span<Int3> triangles = stackalloc Int3[Math.Clamp(p.Length - 2, 0, MaxCorners)];
        if (TryTriangulate(p, triangles, ref work, requirePlanar, workLimit, cancellationToken) is { } refusal)
            throw new ArgumentException(refusal);
        var result = new List<int[]>(triangles.Length);
        foreach (var (a, b, c) in triangles)
            result.Add([a, b, c]);
        return result;
    }

    /// <summary>
    /// As <see cref="Triangulate"/> without allocating: fills n - 2 <paramref name="triangles"/> and returns null, or returns
    /// why the polygon is refused. An exhausted budget still throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string? TryTriangulate(
        ReadOnlySpan<Double3> p, Span<Int3> triangles, ref long work, bool requirePlanar, long workLimit,
        CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (p.Length is < 3 or > MaxCorners || workLimit <= 0 || work < 0)
            return "三角化参数无效：每面须为3～512角";
        // The length check above must come first, since it caps this stack allocation.
        Span<Double2> q = stackalloc Double2[p.Length];
        if (Project(p, q, requirePlanar, out double eps) is { } refusal)
            return refusal;
        if (TouchesItself(q, eps, ref work, workLimit, cancellationToken))
            return "多边形三角化拒绝自交或接触的多边形边界";
        return ClipEars(q, triangles, eps, ref work, workLimit, cancellationToken);
    }

    public static double Cross(Double2 a, Double2 b) => Double2.Cross(a, b);

    public static void Spend(ref long work, long amount, long limit, CancellationToken token = default)
    {
        // The counter is raised before the test, so spending exactly the limit is still allowed.
        work += amount;
        // The token is looked at only when the total lands on a multiple of 256. Steps of 1 hit
        // each multiple, while larger amounts can jump over some.
        if (work % CancellationInterval == 0)
            token.ThrowIfCancellationRequested();
        if (work > limit)
            ThrowBudgetSpent();
    }

    /// <summary>Whether a-b and c-d cross, touch or overlap, within the area tolerance <paramref name="eps"/>.</summary>
    public static bool SegmentsTouch(Double2 a, Double2 b, Double2 c, Double2 d, double eps) =>
        SegmentsTouch(a, b, c, d, Math.Sqrt(eps), eps);

    /// <summary>The same test with a separate distance tolerance <paramref name="gap"/>.</summary>
    internal static bool SegmentsTouch(Double2 a, Double2 b, Double2 c, Double2 d, double gap, double eps) =>
        !AreApart(a.X, b.X, c.X, d.X, gap) && !AreApart(a.Y, b.Y, c.Y, d.Y, gap)
        && Straddles(a, b, c, d, eps) && Straddles(c, d, a, b, eps);

    /// <summary>A cheap test that most quads pass. One that fails may still be convex, and takes the full method.</summary>
    internal static bool IsClearlyConvex(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // The cross product of the diagonals is the quad's area vector, doubled, and serves as the
        // normal that each corner's turn is compared with.
        Vector3 ab = b - a, bc = c - b, cd = d - c, da = a - d, normal = Vector3.Cross(c - a, d - b);
        // Each dot product below grows with the fourth power of length, as does size squared, so
        // the test does not depend on scale. A unit square has size 4, so least is 0.00016 while
        // each corner gives 2. NaN fails the comparisons and so takes the full method.
        float size = Vector3.Sum(ab * ab + bc * bc + cd * cd + da * da), least = ClearTurn * size * size;
        return size is > MinClearSize and < MaxClearSize
            && Vector3.Dot(Vector3.Cross(da, ab), normal) > least && Vector3.Dot(Vector3.Cross(ab, bc), normal) > least
            && Vector3.Dot(Vector3.Cross(bc, cd), normal) > least && Vector3.Dot(Vector3.Cross(cd, da), normal) > least;
    }

    private static void ThrowBudgetSpent() => throw new InvalidOperationException("多边形三角化计算预算已用尽");

    /// <summary>
    /// The ends of each interval may come in either order. Intervals exactly gap apart are not yet
    /// apart.
    /// </summary>
    private static bool AreApart(double a, double b, double c, double d, double gap) =>
        double.MinNative(a, b) - double.MaxNative(c, d) > gap || double.MinNative(c, d) - double.MaxNative(a, b) > gap;

    private static bool Straddles(Double2 a, Double2 b, Double2 c, Double2 d, double eps)
    {
        double sideC = Side(a, b, c), sideD = Side(a, b, d);
        // True unless c and d both lie clearly on the same side of the line a-b. Collinear
        // segments pass however far apart they are, so SegmentsTouch needs its AreApart tests as
        // well.
        return (sideC >= -eps && sideD <= eps) || (sideC <= eps && sideD >= -eps);
    }

    /// <summary>
    /// Twice the signed area of the triangle, which is why eps is an area tolerance wherever it is
    /// compared with this.
    /// </summary>
    private static double Side(Double2 from, Double2 to, Double2 point) => Cross(to - from, point - from);

    // The basis is right-handed about the polygon's own normal, so every polygon projects counter-clockwise.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string? Project(ReadOnlySpan<Double3> p, Span<Double2> q, bool requirePlanar, out double eps)
    {
        eps = 0;
        Double3 origin = p[0], normal = default;
        double radiusSquared = 0;
        for (int i = 0; i < p.Length; i++)
        {
            if (!p[i].IsFinite)
                return "多边形包含非有限坐标";
            var offset = p[i] - origin;
            // Summing the cross products of successive corners gives twice the area vector, even
            // for a concave or slightly bent polygon. Offsets from the first corner keep distant
            // coordinates from swamping the result.
            normal += Double3.Cross(offset, p[Next(i, p.Length)] - origin);
            radiusSquared = double.MaxNative(radiusSquared, offset.LengthSquared());
        }
        double normalLength = normal.Length(), radius = Math.Sqrt(radiusSquared);
        if (normalLength <= 1e-20)
            return "多边形三角化拒绝退化多边形";

        normal /= normalLength;
        // The helper axis must not be nearly parallel to the normal, or the cross product would
        // vanish, so X replaces Y once the normal leans to Y by 0.9 or more.
        var u = Double3.Normalize(Double3.Cross(normal, Math.Abs(normal.Y) < 0.9 ? Double3.UnitY : Double3.UnitX));
        var v = Double3.Cross(normal, u);
        // Scales with the square of the farthest distance from the first corner: radius 2 gives
        // 4e-12. The floor keeps it above zero for tiny polygons.
        eps = Math.Max(1e-24, radius * radius * 1e-12);
        for (int i = 0; i < p.Length; i++)
        {
            var offset = p[i] - origin;
            if (requirePlanar && Math.Abs(Double3.Dot(normal, offset)) > Math.Max(1e-9, radius * 1e-5))
                return "多边形三角化的多边形必须近似平面；请先整理非平面面";
            q[i] = new Double2(Double3.Dot(u, offset), Double3.Dot(v, offset));
            // Compares a squared length with eps, so above the floor an edge shorter than a
            // millionth of the radius is refused. The last corner is paired with the first.
            if ((p[i] - p[Next(i, p.Length)]).LengthSquared() < eps)
                return "多边形含零长度边";
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TouchesItself(ReadOnlySpan<Double2> q, double eps, ref long work, long limit, CancellationToken token)
    {
        for (int k = 0; k < q.Length; k++)
        {
            for (int l = k + 1; l < q.Length; l++)
            {
                // Spent before neighbours are skipped, so a clean outline costs n(n - 1) / 2: 6
                // for a quad, which with 4 for its first ear makes ConvexQuadWork.
                Spend(ref work, 1, limit, token);
                int afterL = Next(l, q.Length);
                // Neighbouring edges share a corner and would always touch, including the last
                // edge with the first. Reading k + 1 stays in range because the inner loop is
                // empty for the last k.
                if (l != k + 1 && k != afterL && SegmentsTouch(q[k], q[k + 1], q[l], q[afterL], eps))
                    return true;
            }
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string? ClipEars(
        ReadOnlySpan<Double2> q, Span<Int3> triangles, double eps, ref long work, long limit, CancellationToken token)
    {
        Span<int> corners = stackalloc int[q.Length];
        for (int i = 0; i < corners.Length; i++)
            corners[i] = i;
        int emitted = 0;
        for (int at = 0; corners.Length > 3;)
        {
            // A full round without an ear means that no corner can be cut within the tolerance.
            if (at == corners.Length)
                return "多边形无法稳定三角化，请整理共线或退化角";
            var ear = new Int3(corners[(at == 0 ? corners.Length : at) - 1], corners[at], corners[Next(at, corners.Length)]);
            if (!IsEar(q, corners, ear, eps, ref work, limit, token))
            {
                at++;
                continue;
            }
            triangles[emitted++] = ear;
            // Removes the ear's tip in place by moving the corners before it one slot right and
            // dropping the first slot. For 0 1 2 3 4 with at = 2, this leaves 0 1 3 4.
            corners[..at].CopyTo(corners[1..]);
            corners = corners[1..];
            // Cutting a tip changes its neighbours' angles, so corners refused earlier may be ears
            // now.
            at = 0;
        }

        // The loop never tests the final three corners, so they are checked here. On refusal, the
        // triangles already written remain in the caller's span.
        if (Side(q[corners[0]], q[corners[1]], q[corners[2]]) <= eps)
            return "三角化产生退化三角形";
        triangles[emitted] = new Int3(corners[0], corners[1], corners[2]);
        return null;
    }

    private static bool IsEar(
        ReadOnlySpan<Double2> q, ReadOnlySpan<int> corners, Int3 ear, double eps, ref long work, long limit,
        CancellationToken token)
    {
        Double2 a = q[ear.X], b = q[ear.Y], c = q[ear.Z];
        // Written as a negation so that NaN is refused along with flat and reflex corners.
        if (!(Side(a, b, c) > eps))
            return false;
        foreach (int corner in corners)
        {
            Spend(ref work, 1, limit, token);
            if (corner == ear.X || corner == ear.Y || corner == ear.Z)
                continue;
            // A corner on the ear's border, within eps, blocks it just as one inside does.
            if (Side(a, b, q[corner]) >= -eps && Side(b, c, q[corner]) >= -eps && Side(c, a, q[corner]) >= -eps)
                return false;
        }
        return true;
    }

    private static int Next(int index, int count) => index + 1 == count ? 0 : index + 1;
}
