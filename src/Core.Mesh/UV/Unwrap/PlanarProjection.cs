/*
 * Flattens islands without stretching: faces square to the projection keep their size, tilted ones
 * shrink, and those turned away come out mirrored. Project picks one direction per island with
 * NormalOf, then ProjectAlong drops the corners onto the plane across it. Points follow the face
 * and corner order of the island's list, which callers rely on to match them back to faces.
 */
namespace Velk.Core.Mesh.UV;

/// <summary>Flattens each island by projecting it along its average normal.</summary>
internal static class PlanarProjection
{
    private const double Negligible = 1e-12;

    /// <summary>For each island, one point for every corner of its faces, in order; and each island's surface area.</summary>
    public static Vector2[][] Project(EditablePoly poly, UvIslands islands, out float[] areas)
    {
        var shape = new FaceShape(poly);
        var points = new Vector2[islands.IslandCount][];
        areas = new float[islands.IslandCount];
        for (int island = 0; island < points.Length; island++)
        {
            List<int> faces = islands.FacesOfIsland[island];
            points[island] = ProjectAlong(NormalOf(shape, faces, out areas[island]), poly, faces);
        }
        return points;
    }

    private static Double3 NormalOf(FaceShape shape, List<int> faces, out float area)
    {
        Double3 sum = default, largest = default;
        double total = 0;
        foreach (int face in faces)
        {
            // Load must come first, since shape.Area below belongs to the face loaded last. Large
            // faces weigh more in the sum.
            Double3 weighted = shape.Load(face).AreaVector / 2;
            sum += weighted;
            total += shape.Area;
            if (weighted.LengthSquared() > largest.LengthSquared())
                largest = weighted;
        }
        area = (float)total;

        // The normals of a closed island cancel out.
        if (sum.LengthSquared() >= Negligible)
            return Double3.Normalize(sum);
        // A cube sums to zero, so its largest face decides; if no face has a measurable area, Z
        // stands in.
        return largest.Length() > Negligible ? Double3.Normalize(largest) : Double3.UnitZ;
    }

    private static Vector2[] ProjectAlong(Double3 normal, EditablePoly poly, List<int> faces)
    {
        // An axis nearly parallel to the normal would leave almost no length to normalize, so X
        // replaces Y once |Y| reaches 0.9.
        Double3 tangent = Double3.Normalize(Double3.Cross(normal, Math.Abs(normal.Y) < 0.9 ? Double3.UnitY : Double3.UnitX));
        Double3 bitangent = Double3.Cross(tangent, normal);
        List<Vector2> points = [];
        foreach (int face in faces)
        {
            foreach (int vertex in poly.GetLoop(face))
            {
                Double3 position = poly.GetPosition(vertex);
                points.Add(new Vector2((float)Double3.Dot(position, tangent), (float)Double3.Dot(position, bitangent)));
            }
        }
        return [.. points];
    }
}
