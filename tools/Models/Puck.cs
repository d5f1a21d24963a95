namespace Velk.Models;

/// <summary>
/// The one shape that all figures are made of: a rounded rectangle in x and z, extruded along y with rounded rims.
/// Boxes, cylinders, capsules and balls are special cases.
/// </summary>
/// <param name="Half">Half the size on each axis.</param>
/// <param name="Corner">The radius of the rectangle's corners.</param>
/// <param name="Rim">The radius of the rims; less than <paramref name="Corner"/>.</param>
/// <param name="CornerSteps">Segments in each corner.</param>
/// <param name="RimSteps">Segments in each rim; even, because the texture's seam runs along its middle.</param>
internal sealed record Puck(Vector3 Half, float Corner, float Rim, int CornerSteps = 3, int RimSteps = 2)
{
    public static Puck Disc(float radius, float halfHeight, float rim, int steps = 4) =>
        new(new Vector3(radius, halfHeight, radius), radius, rim, steps);

    public static Puck Capsule(float radius, float halfHeight, int steps = 3, int rimSteps = 4) =>
        new(new Vector3(radius, halfHeight, radius), radius, radius * 0.92f, steps, rimSteps);

    public static Puck Ball(float radius, int steps = 3) => Capsule(radius, radius * 0.92f, steps);

    public float DistanceTo(Vector3 p)
    {
        float outline = Decal.Box(new Vector2(p.X, p.Z), Vector2.Zero, new Vector2(Half.X, Half.Z), Corner);
        return Decal.RoundedCorner(new Vector2(outline, MathF.Abs(p.Y) - Half.Y), Rim);
    }

    /// <summary>The wall as one strip, and each lid seen from above, in the shape's own units.</summary>
    public Chart[] Charts() => [Wall(), Lid(+1), Lid(-1)];

    private Chart Wall()
    {
        List<Vertex[]> rings = [.. Enumerable.Range(0, RimSteps / 2 + 1).Reverse().Select(step => Ring(-1, step))];
        bool rimsMeet = Half.Y - Rim < 1e-4f;
        rings.AddRange(Enumerable.Range(0, RimSteps / 2 + 1).Skip(rimsMeet ? 1 : 0).Select(step => Ring(+1, step)));
        Vertex[] widest = Ring(+1, 0);
        var chart = new Chart();
        float v = 0;
        for (int r = 0; r < rings.Count; r++)
        {
            v += r == 0 ? 0 : Vector3.Distance(rings[r][0].Position, rings[r - 1][0].Position);
            float u = 0;
            for (int i = 0; i <= widest.Length; i++)
            {
                u += i == 0 ? 0 : Vector3.Distance(widest[i % widest.Length].Position, widest[i - 1].Position);
                chart.Vertices.Add(rings[r][i % widest.Length] with { Uv = new Vector2(u, v) });
            }
        }

        chart.AddBands(rings.Count, widest.Length + 1, closed: false);
        return chart;
    }

    private Chart Lid(int side)
    {
        var chart = new Chart();
        for (int step = RimSteps / 2; step <= RimSteps; step++)
            chart.Vertices.AddRange(Ring(side, step));
        int ringCount = RimSteps / 2 + 1;
        int around = chart.Vertices.Count / ringCount;
        int centre = chart.Vertices.Count;
        chart.Vertices.Add(new Vertex(new Vector3(0, side * Half.Y, 0), new Vector3(0, side, 0)));
        for (int i = 0; i < chart.Vertices.Count; i++)
        {
            Vertex vertex = chart.Vertices[i];
            chart.Vertices[i] = vertex with { Uv = new Vector2(vertex.Position.X, side * vertex.Position.Z) };
        }

        chart.AddBands(ringCount, around, closed: true);
        for (int i = 0; i < around; i++)
            chart.AddTriangle(centre - around + i, centre, centre - around + (i + 1) % around);
        return chart;
    }

    /// <summary>The outline at one step of a rim, beginning at the back so that the wall's seam is out of sight.</summary>
    private Vertex[] Ring(int side, int rimStep)
    {
        (float rise, float reach) = MathF.SinCos(rimStep * MathF.PI / 2 / RimSteps);
        float radius = Corner - Rim * (1 - reach);
        float y = side * (Half.Y - Rim + Rim * rise);
        var centres = new Vector2(Half.X - Corner, Half.Z - Corner);
        List<Vertex> ring = [];
        for (int quarter = 1; quarter <= 4; quarter++)
        {
            Vector2 centre = centres * new Vector2(quarter <= 2 ? -1 : 1, quarter is 1 or 4 ? 1 : -1);
            bool hasStraightSide = (quarter % 2 == 1 ? centres.Y : centres.X) > 1e-4f;
            for (int step = 0; step < CornerSteps + (hasStraightSide ? 1 : 0); step++)
            {
                (float sin, float cos) = MathF.SinCos((quarter + (float)step / CornerSteps) * MathF.PI / 2);
                ring.Add(new Vertex(
                    new Vector3(centre.X + radius * cos, y, centre.Y + radius * sin),
                    new Vector3(reach * cos, side * rise, reach * sin)));
            }
        }

        return [.. ring];
    }
}
