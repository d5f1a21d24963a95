namespace Velk.Platform.Gltf;

/// <summary>Each attribute has one entry for every position, or is empty. Every index is in range.</summary>
public sealed class GltfPrimitive
{
    public required Vector3[] Positions { get; init; }
    public required int[] Indices { get; init; }
    public Vector3[] Normals { get; init; } = [];
    public Vector2[] Uvs { get; init; } = [];
    public Vector4[] Joints { get; init; } = [];
    public Vector4[] Weights { get; init; } = [];
    public GltfMaterial? Material { get; init; }

    /// <summary>The names of the file's sets of colours per vertex, which are not read.</summary>
    public string[] VertexColors { get; init; } = [];

    /// <summary>The file gives shapes to blend with the mesh's own, which are not read.</summary>
    public bool HasMorphTargets { get; init; }

    /// <summary>False for points, lines, strips and fans.</summary>
    public bool IsTriangleList { get; init; } = true;

    public bool HasUv => Uvs.Length == Positions.Length;
}
