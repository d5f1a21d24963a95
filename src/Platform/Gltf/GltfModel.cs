namespace Velk.Platform.Gltf;

/// <summary>The default scene of a GLB as plain data, in the world's axes and with v pointing up.</summary>
public sealed class GltfModel
{
    /// <summary>Depth first, so a parent comes before its children.</summary>
    public List<GltfNode> Nodes { get; } = [];

    public List<GltfTexture> Textures { get; } = [];

    public List<GltfClip> Clips { get; } = [];

    /// <summary>What the file declares beside its meshes that the model leaves out, as texts for the user, each once.</summary>
    public List<string> Losses { get; } = [];

    /// <summary>False for a file that holds no scene at all.</summary>
    public bool HasScene { get; init; } = true;

    /// <summary>The meshes that the file lists, placed in a scene or not.</summary>
    public int MeshCount { get; init; }

    /// <summary>The file says that this program wrote it (<see cref="GlbWriter.Generator"/>).</summary>
    public bool WrittenHere { get; init; }

    public IEnumerable<GltfNode> MeshNodes => Nodes.Where(node => node.Mesh is not null);

    public bool HasSkin => MeshNodes.Any(node => node.Skin is not null);
}
