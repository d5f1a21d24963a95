/*
 * Turns a list of pieces into one textured mesh. The constructor unwraps each piece into flat
 * charts and packs them all into the unit UV square, so the UVs are final once a Figure exists.
 * ToNode then places the vertices in the figure, joins them and scales the result for export.
 * TextureBaker reads the same Islands to paint, so texture and mesh agree only when both come from
 * the same Figure.
 */
using Velk.Core.Mesh;
using Velk.Platform.Gltf;

namespace Velk.Models;

/// <summary>Pieces joined into one mesh whose islands share a texture at one density.</summary>
internal sealed class Figure
{
    private const float IslandGap = 0.008f;

    // Framing a model of this radius puts the camera at its resting distance of 3.
    private const float Radius = 1.4433757f;

    public Figure(IEnumerable<Piece> pieces)
    {
        Pieces = [.. pieces];
        // Charts() builds new charts on each call, so the result is stored: packing rewrites these
        // very objects, and a second call would give unpacked UVs.
        Islands = [.. Pieces.SelectMany(piece => piece.Shape.Charts().Select(chart => (piece, chart)))];
        PackIslands([.. Islands.Select(island => island.Chart).OrderByDescending(chart => chart.UvSize.Y)]);
    }

    public Piece[] Pieces { get; }
    public (Piece Piece, Chart Chart)[] Islands { get; }
    public int TriangleCount => Islands.Sum(island => island.Chart.Indices.Count / 3);

    public GltfNode ToNode(string name, GltfMaterial? material)
    {
        List<Vertex> vertices = [];
        List<int> indices = [];
        foreach ((Piece piece, Chart chart) in Islands)
        {
            // AddRange runs the query at once, while vertices still holds only the earlier
            // islands, so its count is this island's offset. Adding the vertices first would shift
            // each index too far.
            indices.AddRange(chart.Indices.Select(index => index + vertices.Count));
            vertices.AddRange(chart.Vertices.Select(piece.Place));
        }

        var bounds = Bounds.Of([.. vertices.Select(vertex => vertex.Position)]);
        // Half the box's diagonal becomes Radius. The scale is uniform, so the normals need no
        // change.
        float scale = Radius / (bounds.Size.Length() / 2);
        // The middle of the box's underside moves to the origin, so the model stands on y = 0.
        Vector3 standingPoint = bounds.Center with { Y = bounds.Min.Y };
        var primitive = new GltfPrimitive
        {
            Positions = [.. vertices.Select(vertex => (vertex.Position - standingPoint) * scale)],
            Normals = [.. vertices.Select(vertex => vertex.Normal)],
            Uvs = [.. vertices.Select(vertex => vertex.Uv)],
            Indices = [.. indices],
            Material = material,
        };
        return new GltfNode { Name = name, Mesh = [primitive] };
    }

    private static void PackIslands(Chart[] tallestFirst)
    {
        Vector2[] sizes = [.. tallestFirst.Select(chart => chart.UvSize)];
        float scale = 1;
        Vector2[]? corners;
        // One scale serves all islands, which keeps the texel density even. It shrinks by 1% until
        // everything fits; the gaps do not shrink with it.
        while ((corners = TryShelve(sizes, scale)) is null)
            scale *= 0.99f;
        foreach ((Chart chart, Vector2 corner) in tallestFirst.Zip(corners))
        {
            // Read before MapUvs, which overwrites the UVs that UvMin is computed from.
            Vector2 min = chart.UvMin;
            chart.MapUvs(uv => corner + (uv - min) * scale);
        }
    }

    /// <summary>Puts each island on the first shelf with room; null when the shelves outgrow the tile.</summary>
    private static Vector2[]? TryShelve(Vector2[] sizes, float scale)
    {
        // Each entry is the next free corner on a shelf: X moves along, Y stays. At scale 0.5 a
        // first island of 0.3 × 0.2 takes 0.158 × 0.108 with its gap, so the shelf's free X goes
        // from 0.008 to 0.166 and top to 0.116.
        List<Vector2> shelfEnds = [];
        float top = IslandGap;
        var corners = new Vector2[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            Vector2 room = sizes[i] * scale + new Vector2(IslandGap);
            int shelf = shelfEnds.FindIndex(end => end.X + room.X <= 1);
            if (shelf < 0)
            {
                shelf = shelfEnds.Count;
                shelfEnds.Add(new Vector2(IslandGap, top));
                // The island that opens a shelf sets its height. Later ones fit below it only
                // because the sizes come tallest first.
                top += room.Y;
            }

            corners[i] = shelfEnds[shelf];
            shelfEnds[shelf] += new Vector2(room.X, 0);
            // An X beyond 1 arises only on a new shelf, when a single island is wider than the
            // tile.
            if (top > 1 || shelfEnds[shelf].X > 1)
                return null;
        }

        return corners;
    }
}
