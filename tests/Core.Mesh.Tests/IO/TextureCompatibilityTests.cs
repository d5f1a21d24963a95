/*
 * Checks how TextureCompatibility.Matches compares two textured meshes and explains its verdict in
 * the reason text. One theory spoils the first mesh and expects a refusal, not an exception. The
 * other builds grids at and just above the triangle limit and compares each with a reordered copy
 * of itself.
 */
using Velk.Core.Mesh.IO;

namespace Velk.Core.Mesh.Tests;

public class TextureCompatibilityTests
{
    private static readonly Vector3[] Corners = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
    private static readonly Vector2[] Uvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];

    /// <summary>
    /// Index 4 is one past the last corner, the overlapping 2, 0, 1 is the first triangle rotated,
    /// and the degenerate triangle ends 1e-7 away from its own first corner.
    /// </summary>
    [Theory]
    [InlineData("nothing", "模型必须有完整UV，且不超过10万三角面")]
    [InlineData("index", "模型索引或UV非法")]
    [InlineData("flat uv", "UV没有有效面积，请先完成UV展开")]
    [InlineData("overlap", "存在重叠三角面，无法唯一匹配")]
    [InlineData("degenerate", "存在退化或过小三角面，无法可靠匹配")]
    [InlineData("far uv", "坐标超出匹配范围")]
    [InlineData("point", "模型尺寸为零")]
    public void AMeshThatCannotBeMatchedGivesItsReasonInsteadOfThrowing(string fault, string reason)
    {
        (Vector3[]? Positions, Vector2[] Uvs, int[] Triangles) mesh = fault switch
        {
            "nothing" => (null, Uvs, [0, 1, 2]),
            "index" => (Corners, Uvs, [0, 1, 4]),
            "flat uv" => (Corners, new Vector2[4], [0, 1, 2]),
            "overlap" => (Corners, Uvs, [0, 1, 2, 2, 0, 1]),
            "degenerate" => ([.. Corners[..3], new(0, 0, 1e-7f)], Uvs, [0, 1, 3]),
            "far uv" => (Corners, [.. Uvs[..3], new(1e30f, 0)], [0, 1, 2, 1, 3, 2]),
            _ => ([.. Enumerable.Repeat(Vector3.One, 4)], Uvs, [0, 1, 2]),
        };

        Assert.False(
            TextureCompatibility.Matches(mesh.Positions, mesh.Uvs, mesh.Triangles, Corners, Uvs, [0, 1, 2], out string actual));
        Assert.Equal(reason, actual);
    }

    [Theory]
    [InlineData(100_000, true)]
    [InlineData(100_001, false)]
    public void AtMostAHundredThousandTrianglesAreCompared(int triangles, bool accepted)
    {
        // 100,000 triangles fill 50,000 cells, so 224 cells a side and 225 vertices per row.
        int columns = (int)Math.Ceiling(Math.Sqrt(triangles / 2.0)) + 1;
        Vector3[] positions = [.. Enumerable.Range(0, columns * columns).Select(i => new Vector3(i % columns, i / columns, 0))];
        Vector2[] uvs = [.. positions.Select(p => new Vector2(p.X, p.Y) / columns)];
        int[] indices = [.. Enumerable.Range(0, triangles).SelectMany(t =>
        {
            // Turns cell t / 2 into its first vertex: t = 450 is cell 225, column 1 of row 1, so
            // vertex 1 + 225 = 226.
            int corner = t / 2 % (columns - 1) + t / 2 / (columns - 1) * columns;
            return t % 2 == 0 ? new[] { corner, corner + 1, corner + columns } : [corner + 1, corner + columns + 1, corner + columns];
        })];

        // Reversing the whole list changes the triangle order and flips each winding; neither may
        // prevent a match.
        bool matched = TextureCompatibility.Matches(positions, uvs, indices, positions, uvs, [.. indices.Reverse()], out string reason);

        Assert.Equal(accepted ? "几何与UV一致，可替换底图" : "模型必须有完整UV，且不超过10万三角面", reason);
        Assert.Equal(accepted, matched);
    }
}
