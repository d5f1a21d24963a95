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

    /// <summary>The file gives colours per vertex, which are not read.</summary>
    public bool HasVertexColors { get; init; }

    /// <summary>False for points, lines, strips and fans.</summary>
    public bool IsTriangleList { get; init; } = true;

    public bool HasUv => Uvs.Length == Positions.Length;
}
