namespace Velk.Platform.Graphics;

/// <summary>Simple shapes one unit across, centred on the origin. Each call makes a mesh that the caller owns.</summary>
public static class UnitMeshes
{
    /// <summary>
    /// A sphere with its poles on the z axis, so that it stays round when stretched along z, of 2 · segments · (rings − 1)
    /// triangles.
    /// </summary>
    public static RenderMesh Sphere(int segments = 20, int rings = 12)
    {
        var sphere = Grid("Sphere", segments, rings, (u, v) =>
        {
            var (sin, cos) = float.SinCosPi(v);
            var normal = new Vector3(float.CosPi(2f * u) * sin, float.SinPi(2f * u) * sin, -cos);
            return (normal * 0.5f, normal);
        });

        // The rows at the poles meet in a point, so half of their triangles cover nothing; each would still cost its setup,
        // once for every marker drawn.
        var indices = sphere.Indices;
        sphere.Indices =
            [.. Enumerable.Range(0, indices.Length / 3).Where(CoversSomething).SelectMany(t => indices[(3 * t)..(3 * t + 3)])];
        return sphere;

        bool CoversSomething(int t)
        {
            Vector3 a = sphere.Positions[indices[3 * t]], b = sphere.Positions[indices[3 * t + 1]];
            var c = sphere.Positions[indices[3 * t + 2]];
            return a != b && b != c && c != a;
        }
    }

    public static RenderMesh Cube()
    {
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        List<Vector3> positions = [], normals = [];
        List<int> indices = [];
        for (int face = 0; face < 6; face++)
        {
            float sign = face < 3 ? 1f : -1f;
            Vector3 normal = axes[face % 3] * sign, u = axes[(face + 1) % 3] * sign, v = axes[(face + 2) % 3];
            int first = positions.Count;
            positions.AddRange((normal - u - v) / 2f, (normal + u - v) / 2f, (normal + u + v) / 2f, (normal - u + v) / 2f);
            normals.AddRange(normal, normal, normal, normal);
            indices.AddRange(first, first + 1, first + 2, first, first + 2, first + 3);
        }
        return new RenderMesh("Cube") { Positions = [.. positions], Normals = [.. normals], Indices = [.. indices] };
    }

    /// <summary>
    /// Samples a surface over the unit square. Its outside is where the u tangent crossed with the v tangent points.
    /// </summary>
    public static RenderMesh Grid(
        string name, int columns, int rows, Func<float, float, (Vector3 Position, Vector3 Normal)> surface)
    {
        int stride = rows + 1, count = (columns + 1) * stride;
        Vector3[] positions = new Vector3[count], normals = new Vector3[count];
        var uvs = new Vector2[count];
        var indices = new List<int>(columns * rows * 6);
        for (int i = 0; i < count; i++)
        {
            var (column, row) = Math.DivRem(i, stride);
            uvs[i] = new Vector2((float)column / columns, (float)row / rows);
            (positions[i], normals[i]) = surface(uvs[i].X, uvs[i].Y);
            if (column < columns && row < rows) indices.AddRange(i, i + stride, i + 1, i + 1, i + stride, i + stride + 1);
        }
        return new RenderMesh(name) { Positions = positions, Normals = normals, Uvs = uvs, Indices = [.. indices] };
    }
}
