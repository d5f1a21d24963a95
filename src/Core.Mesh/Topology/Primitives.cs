/*
 * Generates the vertices and faces of six primitive kinds into an empty mesh. Generate validates
 * first, then hands over to one method per kind, which adds vertices in a fixed order and builds
 * faces from index arithmetic on that order. Changing the order in which vertices are added
 * therefore means changing the faces too. Sphere and torus share AddBand for their quads, and the
 * round shapes take their angles from Turn. Loops run counter-clockwise seen from outside.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>Generates primitives with Y up and faces outward, without smoothing groups or UVs.</summary>
public static class Primitives
{
    public static EditablePoly Create(in PrimitiveParams p)
    {
        var poly = new EditablePoly();
        Generate(poly, p);
        return poly;
    }

    /// <summary>Fills an empty mesh; nothing is added when the parameters are refused.</summary>
    public static void Generate(EditablePoly target, in PrimitiveParams p)
    {
        // Must come before any vertex is added, so that a refusal leaves the target empty.
        Validate(target, p);
        switch (p.Kind)
        {
            case PrimitiveKind.Box:
                GenerateBox(target, p.Size);
                break;
            case PrimitiveKind.Sphere:
                GenerateSphere(target, p.Radius, p.Segments, p.Rings);
                break;
            case PrimitiveKind.Cylinder or PrimitiveKind.Frustum:
                // A cylinder is a frustum with equal radii. Its own RadiusTop is 0, so Radius is
                // passed for both ends.
                GenerateCylinder(
                    target, p.Radius, p.Kind == PrimitiveKind.Frustum ? p.RadiusTop : p.Radius, p.Height, p.Segments);
                break;
            case PrimitiveKind.Torus:
                GenerateTorus(target, p.Radius, p.Height, p.Segments, p.Rings);
                break;
            case PrimitiveKind.Plane:
                // A plane is exempt from the minimum of 3 segments; 0 or less is raised to 1, a
                // single quad.
                GeneratePlane(target, p.Size.X, p.Size.Z, Math.Max(1, p.Segments));
                break;
        }
    }

    private static void Validate(EditablePoly target, in PrimitiveParams p)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Besides the stated rule, the sphere, torus, box and plane compute vertex indices from 0,
        // so existing vertices would make their faces point at the wrong ones.
        if (target.VertexCount > 0 || target.FaceCount > 0)
            throw new InvalidOperationException("目标 poly 必须为空（图元自包含：参数化=清空重生成）");
        if (p is { Kind: not (PrimitiveKind.Box or PrimitiveKind.Plane), Segments: < 3 })
            throw new ArgumentOutOfRangeException(nameof(p), "分段数 ≥3");
        if (!Enum.IsDefined(p.Kind))
            throw new ArgumentOutOfRangeException(nameof(p), "未知图元类型");
        if (p is { Kind: PrimitiveKind.Sphere or PrimitiveKind.Torus, Rings: < 2 })
            throw new ArgumentOutOfRangeException(nameof(p), "环段数 ≥2");
    }

    private static void GenerateBox(EditablePoly target, Vector3 half)
    {
        var (x, y, z) = (half.X, half.Y, half.Z);
        // Vertices 0 to 3 lie at -z and 4 to 7 at z, in the same corner order, so n and n + 4 are
        // joined by an edge along z.
        foreach (float side in (ReadOnlySpan<float>)[-z, z])
            target.AddVertices([new(-x, -y, side), new(x, -y, side), new(x, y, side), new(-x, y, side)]);
        int[][] loops = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]];
        foreach (int[] loop in loops)
            target.AddFace(loop);
    }

    private static void GenerateSphere(EditablePoly target, float radius, int segments, int rings)
    {
        // Rings run from top to bottom, leaving out 0 and rings, where the radius shrinks to
        // nothing; each pole is one vertex instead. Ring r starts at (r - 1) * segments.
        for (int ring = 1; ring < rings; ring++)
        {
            var latitude = MathF.SinCos(ring * MathF.PI / rings);
            float ringRadius = radius * latitude.Sin;
            for (int j = 0; j < segments; j++)
            {
                var (sin, cos) = Turn(j, segments);
                target.AddVertex(new Vector3(ringRadius * cos, radius * latitude.Cos, ringRadius * sin));
            }
        }
        int top = target.AddVertex(new Vector3(0, radius, 0));
        int bottom = target.AddVertex(new Vector3(0, -radius, 0));

        // There are rings - 1 vertex rings and so rings - 2 bands. With 2 rings there are none,
        // and the two fans meet at the equator.
        for (int ring = 0; ring < rings - 2; ring++)
            AddBand(target, ring * segments, (ring + 1) * segments, segments);
        // The top fan steps from j back to j - 1 and the bottom fan forward, because angles grow
        // from +X towards +Z, which is clockwise seen from above.
        for (int j = segments - 1; j >= 0; j--)
            target.AddFace([top, j, (j + segments - 1) % segments]);
        // The poles were added last, so top equals the number of ring vertices. With 8 segments
        // and 4 rings, top is 24 and the last ring starts at 16.
        int lastRing = top - segments;
        for (int j = 0; j < segments; j++)
            target.AddFace([bottom, lastRing + j, lastRing + (j + 1) % segments]);
    }

    private static void GenerateCylinder(EditablePoly target, float bottomRadius, float topRadius, float halfHeight, int segments)
    {
        int[] bottom = new int[segments], top = new int[segments];
        for (int i = 0; i < segments; i++)
        {
            var (sin, cos) = Turn(i, segments);
            bottom[i] = target.AddVertex(new Vector3(cos * bottomRadius, -halfHeight, sin * bottomRadius));
            top[i] = target.AddVertex(new Vector3(cos * topRadius, halfHeight, sin * topRadius));
        }
        for (int i = 0; i < segments; i++)
        {
            int next = (i + 1) % segments;
            target.AddFace([top[i], top[next], bottom[next], bottom[i]]);
        }
        // Reversed so that the top cap faces up. This has to follow the side faces, which pair
        // top[i] with bottom[i].
        Array.Reverse(top);
        target.AddFace(top);
        target.AddFace(bottom);
    }

    private static void GenerateTorus(EditablePoly target, float majorRadius, float tubeRadius, int segments, int rings)
    {
        for (int i = 0; i < segments; i++)
        {
            var (sin, cos) = Turn(i, segments);
            for (int j = 0; j < rings; j++)
            {
                var tube = Turn(j, rings);
                target.AddVertex(new Vector3(
                    majorRadius * cos + tubeRadius * (cos * tube.Cos),
                    tubeRadius * tube.Sin,
                    majorRadius * sin + tubeRadius * (sin * tube.Cos)));
            }
        }
        // The remainder is taken before multiplying, so the last tube ring joins the first: with 8
        // segments and 4 rings, i = 7 joins 28 to 0.
        for (int i = 0; i < segments; i++)
            AddBand(target, i * rings, (i + 1) % segments * rings, rings);
    }

    private static void GeneratePlane(EditablePoly target, float halfX, float halfZ, int segments)
    {
        // One more vertex than quads in each direction. With 2 segments the stride is 3 and the
        // first face is 0, 3, 4, 1, which faces up.
        int stride = segments + 1;
        for (int row = 0; row < stride; row++)
        {
            for (int column = 0; column < stride; column++)
                target.AddVertex(new Vector3(2 * halfX * column / segments - halfX, 0, 2 * halfZ * row / segments - halfZ));
        }
        for (int row = 0; row < segments; row++)
        {
            // Stops before the row's last vertex, which has no neighbour to its right; going on
            // would join it to the next row.
            for (int corner = row * stride; corner < row * stride + segments; corner++)
                target.AddFace([corner, corner + stride, corner + stride + 1, corner + 1]);
        }
    }

    // Quads between two closed rings of consecutive vertices, each given by its first vertex.
    private static void AddBand(EditablePoly target, int first, int second, int count)
    {
        // The last quad wraps to the start: with rings at 0 and 8 and a count of 8, j = 7 gives 7,
        // 0, 8, 15. Swapping first and second would turn the faces inward.
        for (int j = 0; j < count; j++)
        {
            int next = (j + 1) % count;
            target.AddFace([first + j, first + next, second + next, second + j]);
        }
    }

    /// <summary>
    /// Step 0 lies at angle 0, and callers stop at steps - 1, so no vertex is repeated where the
    /// circle closes.
    /// </summary>
    private static (float Sin, float Cos) Turn(int step, int steps) => MathF.SinCos(step * MathF.Tau / steps);
}
