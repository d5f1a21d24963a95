namespace Velk.Models;

internal readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector2 Uv = default);

/// <summary>A patch of surface that lies flat in the texture: one UV island.</summary>
internal sealed class Chart
{
    public List<Vertex> Vertices { get; } = [];
    public List<int> Indices { get; } = [];

    public Vector2 UvMin => Vertices.Select(vertex => vertex.Uv).Aggregate(Vector2.Min);
    public Vector2 UvSize => Vertices.Select(vertex => vertex.Uv).Aggregate(Vector2.Max) - UvMin;

    /// <summary>Joins consecutive rings of vertices with quads.</summary>
    public void AddBands(int ringCount, int perRing, bool closed)
    {
        for (int ring = 0; ring + 1 < ringCount; ring++)
        {
            for (int i = 0; i < (closed ? perRing : perRing - 1); i++)
            {
                int a = ring * perRing + i;
                int b = ring * perRing + (i + 1) % perRing;
                AddTriangle(a, a + perRing, b + perRing);
                AddTriangle(a, b + perRing, b);
            }
        }
    }

    /// <summary>Orders the corners so that the triangle faces the way of its normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        Vector3 facing = Vector3.Cross(Vertices[b].Position - Vertices[a].Position, Vertices[c].Position - Vertices[a].Position);
        Indices.AddRange(Vector3.Dot(facing, Vertices[a].Normal) > 0 ? [a, b, c] : [a, c, b]);
    }

    public void MapUvs(Func<Vector2, Vector2> map)
    {
        for (int i = 0; i < Vertices.Count; i++)
            Vertices[i] = Vertices[i] with { Uv = map(Vertices[i].Uv) };
    }
}
