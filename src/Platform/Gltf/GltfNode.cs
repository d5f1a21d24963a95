namespace Velk.Platform.Gltf;

public sealed class GltfNode
{
    public required string Name { get; init; }

    public GltfNode? Parent { get; init; }

    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Set when the file gives a matrix in place of the three parts; such a node is never animated.</summary>
    public Matrix4x4? Matrix { get; init; }

    /// <summary>The mesh's primitives; nodes that show the same mesh share the list.</summary>
    public IReadOnlyList<GltfPrimitive>? Mesh { get; init; }

    public GltfSkin? Skin { get; internal set; }

    public Matrix4x4 LocalMatrix =>
        Matrix ?? Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>From the node's space to the model's, in the current pose.</summary>
    public Matrix4x4 LocalToRoot => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToRoot;
}
