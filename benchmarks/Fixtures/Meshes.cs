/*
 * Builds the meshes that benchmarks measure. The imported variants fill plain arrays and hand them
 * to SourceMeshImport, the torus of quads comes from Primitives, and the rest add vertices and
 * then faces that refer to them by index. Open grids are numbered row by row with one vertex more
 * per row than cells, and the face indices rest on that order. Noise comes from a generator with a
 * fixed seed, so equal arguments give equal meshes. The two extension methods change the mesh they
 * are given and return that same instance.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.Benchmarks;

internal static class Meshes
{
    /// <summary>
    /// Torus divides its quad count by this in integers, so a count should be a multiple of it:
    /// 10,050 / 100 gives 100, the same torus as for 10,000.
    /// </summary>
    public const int TorusRings = 100;

    /// <summary>Flat shaded, which is the costly case: every corner becomes a render vertex of its own.</summary>
    public static EditablePoly Torus(int quads) =>
        Primitives.Create(PrimitiveParams.Torus(1.6f, 0.6f, quads / TorusRings, TorusRings));

    /// <summary>Smooth and mapped, and rough enough that nothing in it repeats or compresses unusually well.</summary>
    public static EditablePoly Sheet(int columns, int rows)
    {
        var random = new Random(1);
        var poly = new EditablePoly();
        int stride = columns + 1;
        for (int vertex = 0; vertex < stride * (rows + 1); vertex++)
        {
            var noise = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            poly.AddVertex(new Vector3(vertex % stride / (float)columns, 0, vertex / stride / (float)rows) + 0.001f * noise);
        }
        for (int quad = 0; quad < columns * rows; quad++)
        {
            // Each finished row adds one, because its last vertex starts no quad. With 4 columns,
            // quad 3 starts at vertex 3 and quad 4 at vertex 5, the first of the second row.
            int first = quad + quad / columns;
            poly.AddFace([first, first + stride, first + stride + 1, first + 1], smoothingGroups: 1);
        }
        return poly.MappedFromAbove();
    }

    /// <summary>A torus of 2·segments·rings triangles, imported as a file's triangles are.</summary>
    public static EditablePoly ImportedTorus(int segments, int rings)
    {
        var positions = new Vector3[segments * rings];
        for (int s = 0; s < segments; s++)
        {
            for (int r = 0; r < rings; r++)
            {
                float around = MathF.Tau * s / segments, tube = MathF.Tau * r / rings;
                float radius = 1.6f + 0.6f * MathF.Cos(tube);
                positions[s * rings + r] = new Vector3(radius * MathF.Cos(around), 0.6f * MathF.Sin(tube), radius * MathF.Sin(around));
            }
        }
        var triangles = new Int3[2 * segments * rings];
        for (int s = 0, t = 0; s < segments; s++)
        {
            for (int r = 0; r < rings; r++)
            {
                // The modulo joins the last segment and ring to the first, so the torus closes
                // without duplicate vertices. With 4 segments of 3 rings, segment 3 has its
                // neighbour b at (3 + 1) % 4 * 3 + r = r.
                int a = s * rings + r, b = (s + 1) % segments * rings + r;
                int c = (s + 1) % segments * rings + (r + 1) % rings, d = s * rings + (r + 1) % rings;
                (triangles[t++], triangles[t++]) = (new Int3(a, c, b), new Int3(a, d, c));
            }
        }
        var poly = new EditablePoly();
        SourceMeshImport.Import(poly, positions, triangles, [], []);
        return poly;
    }

    /// <summary>A rough sheet of 2·columns·rows triangles, imported as a file's triangles are.</summary>
    public static EditablePoly ImportedSheet(int columns, int rows)
    {
        var random = new Random(1);
        int stride = columns + 1;
        var positions = new Vector3[stride * (rows + 1)];
        var uvs = new Vector2[positions.Length];
        for (int v = 0; v < positions.Length; v++)
        {
            var noise = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            positions[v] = new Vector3(v % stride / (float)columns, 0, v / stride / (float)rows) + 0.001f * noise;
            // Taken after the noise is added, so the UVs match the displaced positions, as
            // MappedFromAbove does for the sheet of quads.
            uvs[v] = new Vector2(positions[v].X, positions[v].Z);
        }
        var triangles = new Int3[2 * columns * rows];
        for (int quad = 0; quad < columns * rows; quad++)
        {
            int first = quad + quad / columns;
            // Both triangles share the diagonal from first to first + stride + 1 and wind so that
            // they face up, towards +Y.
            triangles[2 * quad] = new Int3(first, first + stride, first + stride + 1);
            triangles[2 * quad + 1] = new Int3(first, first + stride + 1, first + 1);
        }
        var poly = new EditablePoly();
        SourceMeshImport.Import(poly, positions, triangles, [], uvs);
        return poly;
    }

    /// <summary>
    /// A unit sphere of 2·segments·(rings − 1) triangles with its normals, as the import makes of a file that holds it in
    /// rows from the top.
    /// </summary>
    public static EditablePoly ImportedSphere(int segments, int rings)
    {
        // The extra column repeats the first one's positions at the seam, and each pole is a whole
        // row of coinciding points.
        int stride = segments + 1;
        var positions = new Vector3[stride * (rings + 1)];
        for (int r = 0; r <= rings; r++)
        {
            for (int s = 0; s <= segments; s++)
            {
                var (sinPolar, cosPolar) = MathF.SinCos(MathF.PI * r / rings);
                var (sinAround, cosAround) = MathF.SinCos(MathF.Tau * s / segments);
                positions[r * stride + s] = new Vector3(sinPolar * cosAround, cosPolar, -sinPolar * sinAround);
            }
        }
        var triangles = new List<Int3>(2 * segments * (rings - 1));
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // At the top row a and b coincide at the pole, and at the bottom row c and d do,
                // so the triangle that would have no area is left out. That drops one triangle per
                // segment at either end: 500 segments and 101 rings give 2 · 500 · 100 = 100,000.
                if (r > 0) triangles.Add(new Int3(c, b, a));
                if (r < rings - 1) triangles.Add(new Int3(c, d, b));
            }
        }
        var poly = new EditablePoly();
        // On a unit sphere about the origin each position is also its normal, so the same array
        // serves as both.
        SourceMeshImport.Import(poly, positions, [.. triangles], positions, []);
        return poly;
    }

    /// <summary>
    /// A square grid on the plane z = 1, pushed out onto the unit sphere by normalizing: one side
    /// of a cube blown up into a ball. It has 2·cells² triangles, facing outwards.
    /// </summary>
    public static EditablePoly Dome(int cells)
    {
        var poly = new EditablePoly();
        int row = cells + 1;
        for (int i = 0; i < row * row; i++)
            poly.AddVertex(Vector3.Normalize(new Vector3(2f * (i % row) / cells - 1, 2f * (i / row) / cells - 1, 1)));
        // Skips the last column, and the range already ends before the last row. With 2 cells a
        // row has 3 vertices, and the corners kept are 0, 1, 3 and 4.
        foreach (int corner in Enumerable.Range(0, row * cells).Where(i => i % row < cells))
        {
            poly.AddFace([corner, corner + 1, corner + row + 1]);
            poly.AddFace([corner, corner + row + 1, corner + row]);
        }
        return poly;
    }

    /// <summary>
    /// Side by side, pieces of columns·rows planar quads on a bowl, z = (x² + y²) / 2 over [-1, 1]², which curves both
    /// ways and still keeps every quad flat.
    /// </summary>
    public static EditablePoly Bowls(int pieces, int columns, int rows)
    {
        var poly = new EditablePoly();
        int stride = columns + 1;
        for (int piece = 0; piece < pieces; piece++)
        {
            // Vertex indices run on through the pieces, so each piece's faces start from the count
            // before its own vertices.
            int first = poly.VertexCount;
            for (int vertex = 0; vertex < stride * (rows + 1); vertex++)
            {
                float x = 2f * (vertex % stride) / columns - 1, y = 2f * (vertex / stride) / rows - 1;
                // Pieces are 2 wide and 3 apart, which leaves a gap of 1. The height uses x before
                // the shift, so all bowls are alike. Being a sum of a term in x and one in y, it
                // gives each cell's opposite corners equal sums, which makes the quad a flat
                // parallelogram.
                poly.AddVertex(new Vector3(x + 3 * piece, y, (x * x + y * y) / 2));
            }
            for (int quad = 0; quad < columns * rows; quad++)
            {
                int corner = first + quad + quad / columns;
                poly.AddFace([corner, corner + 1, corner + stride + 1, corner + stride]);
            }
        }
        return poly;
    }

    /// <summary>
    /// Gives each face corner its vertex's X and Z as UV, replacing what the face had.
    /// </summary>
    public static EditablePoly MappedFromAbove(this EditablePoly poly)
    {
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var corners = poly.GetLoop(face).ToArray().Select(poly.GetPosition);
            poly.SetFaceUvs(face, [.. corners.Select(corner => new Vector2(corner.X, corner.Z))]);
        }
        return poly;
    }

    /// <summary>The same mesh as after an edit, so that no cache stands in for the work.</summary>
    public static EditablePoly Stale(this EditablePoly poly)
    {
        // Writes face 0's own loop back, an edit that leaves the shape alone. The mesh needs at
        // least one face.
        poly.SetFaceLoop(0, poly.GetLoop(0));
        return poly;
    }
}
