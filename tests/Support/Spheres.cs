/*
 * Generates a closed sphere from two poles and rings − 1 circles of vertices between them, then
 * turns it into an editable mesh through SourceMeshImport. It takes at least 3 segments and 2
 * rings to enclose a volume.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.Tests.Support;

public static class Spheres
{
    /// <summary>
    /// A unit sphere of 2·segments·(rings − 1) triangles facing outward, imported one face for each triangle as a file's
    /// model is by default.
    /// </summary>
    public static EditablePoly Imported(int segments, int rings)
    {
        var positions = new List<Vector3> { Vector3.UnitY };
        for (int ring = 1; ring < rings; ring++)
        {
            float polar = MathF.PI * ring / rings;
            for (int s = 0; s < segments; s++)
            {
                float around = MathF.Tau * s / segments;
                positions.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around)));
            }
        }
        positions.Add(-Vector3.UnitY);

        int bottom = positions.Count - 1;
        // Vertex 0 is the top pole, so ring 1 starts at 1. The remainder closes the seam: with 8
        // segments, At(2, 8) is vertex 9, the same as At(2, 0).
        int At(int ring, int s) => 1 + (ring - 1) * segments + s % segments;
        var triangles = new List<Int3>(2 * segments * (rings - 1));
        for (int s = 0; s < segments; s++)
        {
            triangles.Add(new Int3(0, At(1, s + 1), At(1, s)));
            // With 2 rings this adds nothing, and the two fans of triangles at the poles meet at
            // the single circle.
            for (int ring = 1; ring < rings - 1; ring++)
            {
                triangles.Add(new Int3(At(ring, s), At(ring, s + 1), At(ring + 1, s + 1)));
                triangles.Add(new Int3(At(ring, s), At(ring + 1, s + 1), At(ring + 1, s)));
            }
            triangles.Add(new Int3(bottom, At(rings - 1, s), At(rings - 1, s + 1)));
        }

        // Outward is where (b − a) × (c − a) points.
        for (int t = 0; t < triangles.Count; t++)
        {
            // The sphere is centred on the origin, so the sum of the corners points outward from
            // the triangle. A normal against it means the winding is inward, and swapping two
            // corners turns it round.
            var (a, b, c) = triangles[t];
            var normal = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(normal, positions[a] + positions[b] + positions[c]) < 0)
                triangles[t] = new Int3(a, c, b);
        }

        var poly = new EditablePoly();
        SourceMeshImport.Import(poly, [.. positions], [.. triangles], [], []);
        return poly;
    }
}
