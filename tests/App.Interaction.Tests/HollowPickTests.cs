using Velk.Core.Mesh;

namespace Velk.App.Interaction.Tests;

/// <summary>
/// A mug's wall: a tube with thickness, open at both ends and closed by its rims, seen from the front. From the front the
/// inner wall lies right behind the outer one, where only an X-ray would show it.
/// </summary>
public class HollowPickTests
{
    private const float Outer = 1, Inner = 0.8f;
    private const int Rows = 5;

    /// <summary>An angle on which both walls have vertices, a little right of the front: the outer wall hides the inner.</summary>
    private const float ProbeDeg = 292.5f;

    /// <summary>
    /// Raised off the camera's height, so that no ray to a vertex runs along a row of edges, where a ray can slip between
    /// the two triangles that share an edge.
    /// </summary>
    private static readonly Vector3 Lift = new(0, 0.13f, 0);

    /// <summary>
    /// Where the outer wall turns away from the camera, five units in front: its outward normal's z, with room for what the
    /// line of sight grazes there.
    /// </summary>
    private const float SilhouetteZ = -0.2f + 0.01f;

    public static TheoryData<SubObjectLevel, string, bool> Cases()
    {
        var cases = new TheoryData<SubObjectLevel, string, bool>();
        foreach (var level in (SubObjectLevel[])[SubObjectLevel.Vertex, SubObjectLevel.Edge, SubObjectLevel.Face])
        {
            foreach (var road in (string[])["loops", "cache jobs", "cache trees", "lasso", "large lasso"])
            {
                cases.Add(level, road, true);
                cases.Add(level, road, false);
            }
        }
        return cases;
    }

    /// <summary>
    /// A click on the inner wall's place on screen, and a lasso round the whole mug, on each road a pick takes: the plain
    /// loops of a small mesh, the first pick of a large one (jobs over its cache) and the second (its trees). While back
    /// faces are ignored only the outer wall that faces the camera is picked; otherwise a vertex or an edge is picked
    /// through the wall, and a face is the nearest one hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyWhatIsSeenIsPickedWhileBackFacesAreIgnored(SubObjectLevel level, string road, bool ignoreBackface)
    {
        using var rig = new Rig();
        bool large = road is "cache jobs" or "cache trees" or "large lasso";
        var (poly, segments) = Mug(large ? 512 : 16);
        Assert.Equal(large, poly.VertexCount >= PickingSystem.JobMinVertexCount);
        rig.Add(poly, Lift);
        rig.Selection.IgnoreBackface = ignoreBackface;

        long[] picked;
        if (road.EndsWith("lasso", StringComparison.Ordinal))
        {
            picked = Lasso(rig, level);
        }
        else
        {
            int probe = (int)MathF.Round(ProbeDeg / 360 * segments);
            var at = rig.Projection.WorldToScreen(Lift + (level == SubObjectLevel.Edge
                ? (Wall(Inner, segments, probe, 2) + Wall(Inner, segments, probe, 3)) / 2
                : Wall(Inner, segments, probe, 2)));
            var hit = rig.Projection.Pick(at, level, ignoreBackface);
            if (road == "cache trees")
                hit = rig.Projection.Pick(at, level, ignoreBackface);
            picked = hit.IsValid ? [hit.Index] : [];
        }

        Assert.NotEmpty(picked);
        bool throughWall = !ignoreBackface && (road.EndsWith("lasso", StringComparison.Ordinal) || level != SubObjectLevel.Face);
        var hidden = picked.Where(id => !Seen(poly, level, id, segments)).ToArray();
        Assert.True(throughWall ? hidden.Length > 0 : hidden.Length == 0,
            $"{level} by {road}, back faces {(ignoreBackface ? "ignored" : "kept")}: {hidden.Length} of {picked.Length} picked"
            + $" are hidden ({string.Join(", ", hidden.Take(8))})");
    }

    private static long[] Lasso(Rig rig, SubObjectLevel level)
    {
        rig.Selection.SetLevel(level);
        var lasso = new LassoSelector(rig.Selection, rig.Projection);
        var (low, high) = (rig.Screen(-1.3f, -1.3f, -1), rig.Screen(1.3f, 1.3f, -1));
        lasso.BeginStroke(low);
        foreach (var corner in (Vector2[])[new(high.X, low.Y), high, new(low.X, high.Y)])
            lasso.ExtendStroke(corner);
        lasso.EndStroke();
        return rig.Selected;
    }

    /// <summary>
    /// Whether every vertex of the id lies on the part of the outer wall that faces the camera: the only part of the mug
    /// seen from the front, the rims being turned away.
    /// </summary>
    private static bool Seen(EditablePoly poly, SubObjectLevel level, long id, int segments)
    {
        int[] vertices = level switch
        {
            SubObjectLevel.Vertex => [(int)id],
            SubObjectLevel.Edge => [EdgeKey.Min(id), EdgeKey.Max(id)],
            _ => [.. poly.GetLoop((int)id)],
        };
        return vertices.All(vertex => vertex < segments * Rows && poly.Positions[vertex].Z < SilhouetteZ);
    }

    /// <summary>The mug's wall: outer vertices first, row by row from the bottom, then the inner ones.</summary>
    private static (EditablePoly Poly, int Segments) Mug(int segments)
    {
        var poly = new EditablePoly();
        foreach (var radius in (float[])[Outer, Inner])
        {
            for (int row = 0; row < Rows; row++)
            {
                for (int k = 0; k < segments; k++)
                    poly.AddVertex(Wall(radius, segments, k, row));
            }
        }

        int Id(int wall, int row, int k) => wall * segments * Rows + row * segments + (k % segments);
        for (int k = 0; k < segments; k++)
        {
            for (int row = 0; row + 1 < Rows; row++)
            {
                AddFacing(poly, [Id(0, row, k), Id(0, row, k + 1), Id(0, row + 1, k + 1), Id(0, row + 1, k)], outward: true);
                AddFacing(poly, [Id(1, row, k), Id(1, row, k + 1), Id(1, row + 1, k + 1), Id(1, row + 1, k)], outward: false);
            }
            AddFacing(poly, [Id(0, Rows - 1, k), Id(0, Rows - 1, k + 1), Id(1, Rows - 1, k + 1), Id(1, Rows - 1, k)], Vector3.UnitY);
            AddFacing(poly, [Id(0, 0, k), Id(0, 0, k + 1), Id(1, 0, k + 1), Id(1, 0, k)], -Vector3.UnitY);
        }
        return (poly, segments);
    }

    private static Vector3 Wall(float radius, int segments, int k, int row)
    {
        var (sin, cos) = MathF.SinCos(MathF.Tau * k / segments);
        return new Vector3(radius * cos, row * 2f / (Rows - 1) - 1, radius * sin);
    }

    private static void AddFacing(EditablePoly poly, int[] loop, bool outward)
    {
        var center = loop.Aggregate(Vector3.Zero, (sum, vertex) => sum + poly.Positions[vertex]) / loop.Length;
        AddFacing(poly, loop, (outward ? 1 : -1) * center with { Y = 0 });
    }

    /// <summary>Adds the face with its outside towards the direction.</summary>
    private static void AddFacing(EditablePoly poly, int[] loop, Vector3 outside)
    {
        Vector3 a = poly.Positions[loop[0]], b = poly.Positions[loop[1]], c = poly.Positions[loop[2]];
        poly.AddFace(Vector3.Dot(Vector3.Cross(b - a, c - a), outside) > 0 ? loop : [.. loop.Reverse()]);
    }
}
