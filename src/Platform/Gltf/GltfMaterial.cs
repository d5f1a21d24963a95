namespace Velk.Platform.Gltf;

/// <summary>Numbered as a project's surface record numbers them.</summary>
public enum GltfAlphaMode
{
    Opaque,
    Mask,
    Blend,
}

/// <summary>A metallic-roughness material; the defaults are the format's.</summary>
public sealed class GltfMaterial
{
    public string? Name { get; init; }

    /// <summary>Gamma-encoded, like every colour in the program; the file holds it linear.</summary>
    public Color BaseColor { get; init; } = Color.White;

    public GltfTextureUse? BaseColorTexture { get; init; }
    public float Metallic { get; init; } = 1;
    public float Roughness { get; init; } = 1;
    public GltfTextureUse? MetallicRoughnessTexture { get; init; }
    public GltfTextureUse? NormalTexture { get; init; }
    public float NormalScale { get; init; } = 1;
    public GltfTextureUse? OcclusionTexture { get; init; }
    public float OcclusionStrength { get; init; } = 1;
    public GltfTextureUse? EmissiveTexture { get; init; }

    /// <summary>Linear.</summary>
    public Vector3 EmissiveFactor { get; init; }

    public GltfAlphaMode AlphaMode { get; init; }
    public float AlphaCutoff { get; init; } = 0.5f;
    public bool DoubleSided { get; init; }
    public bool Unlit { get; init; }

    /// <summary>The file describes shading beyond the above: transmission, clear coat, sheen, specular and the like.</summary>
    public bool HasOtherShading { get; init; }
}
