namespace Velk.Core.Mesh.Topology;

/// <summary>
/// Imports triangles as they are, keeping the source normals and UVs so that the model looks as it was delivered.
/// </summary>
public static class SourceMeshImport
{
    /// <summary>Fills an empty mesh. Normals and UVs are each empty or one for every position.</summary>
    public static ImportPipeline.ImportStats Import(
        EditablePoly target, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Int3> triangles, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs)
    {
        if (target is not { VertexCount: 0, FaceCount: 0 })
            throw new ArgumentException("原拓扑导入需要空网格");
        if ((!normals.IsEmpty && normals.Length != positions.Length) || (!uvs.IsEmpty && uvs.Length != positions.Length))
            throw new ArgumentException("源顶点属性数量不一致");
        CheckGeometry(positions, triangles);

        target.AddVertices(positions);
        foreach (var (a, b, c) in triangles)
            target.AddFace([a, b, c], ImportPipeline.SmoothMask, uvs.IsEmpty ? [] : [uvs[a], uvs[b], uvs[c]]);
        target.PreserveSourceAttributes(normals, uvs);
        return new ImportPipeline.ImportStats { InputTriangles = triangles.Length, OutputNgons = triangles.Length };
    }

    private static void CheckGeometry(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Int3> triangles)
    {
        if (!FiniteValues.AllFinite(positions))
            throw new ArgumentException("源坐标无效");
        foreach (var (a, b, c) in triangles)
        {
            if (Math.Max((uint)a, Math.Max((uint)b, (uint)c)) >= positions.Length)
                throw new ArgumentException("源三角索引越界");
        }
    }
}
