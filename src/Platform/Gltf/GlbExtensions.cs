namespace Velk.Platform.Gltf;

/// <summary>
/// What becomes of each extension that a GLB may declare. A file that requires one not accepted here is refused by name,
/// because leaving it out could change the geometry or its texture (compressed or instanced meshes, splats and the like).
/// </summary>
internal static class GlbExtensions
{
    /// <summary>Image formats that cannot be decoded here; a texture in one of them has to carry a plain image as well.</summary>
    public static readonly string[] ImageFormats = ["KHR_texture_basisu", "EXT_texture_webp", "EXT_texture_avif", "MSFT_texture_dds"];

    // Every one of these extends a material's shading, which the import names where a material declares it.
    private const string MaterialShading = "KHR_materials_";

    // The reader takes these in, or the import names their loss where it meets them.
    private static readonly HashSet<string> Read =
        ["KHR_materials_unlit", "KHR_texture_transform", "KHR_mesh_quantization", "KHR_animation_pointer"];

    // What the parser links by itself; any other accepted name is taken off the required list before it parses.
    private static readonly HashSet<string> Linked =
    [
        "KHR_materials_unlit", "KHR_texture_transform", "KHR_mesh_quantization", "KHR_materials_emissive_strength",
        "KHR_materials_pbrSpecularGlossiness", "KHR_materials_clearcoat", "KHR_materials_sheen", "KHR_materials_specular",
        "KHR_materials_transmission", "KHR_materials_ior", "KHR_texture_basisu", "EXT_texture_webp",
    ];

    // Content beside the meshes that the import leaves out. The geometry and its base colour stay whole without it, so the
    // loss is only named, and a file may require it. Instances would change the geometry: that loss is named only for a file
    // that does not require them.
    private static readonly Dictionary<string, (string Loss, bool MayBeRequired)> Dropped = new()
    {
        ["KHR_materials_emissive_strength"] = ("HDR发光强度扩展尚未保留，仅保留基础发光图及RGB因子", true),
        ["KHR_lights_punctual"] = ("灯光（KHR_lights_punctual）尚未保留，已忽略", true),
        ["EXT_lights_image_based"] = ("环境光照（EXT_lights_image_based）尚未保留，已忽略", true),
        ["KHR_materials_variants"] = ("材质变体（KHR_materials_variants）尚未保留，仅保留默认材质", true),
        ["MSFT_lod"] = ("细节层级（MSFT_lod）尚未保留，仅导入最精细的一级", true),
        ["KHR_xmp_json_ld"] = ("元数据（KHR_xmp_json_ld）尚未保留，已忽略", true),
        ["KHR_physics_rigid_bodies"] = ("物理属性（KHR_physics_rigid_bodies）尚未保留，已忽略", true),
        ["KHR_implicit_shapes"] = ("碰撞形状（KHR_implicit_shapes）尚未保留，已忽略", true),
        ["EXT_mesh_gpu_instancing"] = ("网格实例（EXT_mesh_gpu_instancing）尚未保留，每个网格只导入一份", false),
    };

    public static bool MayBeRequired(string name) =>
        Read.Contains(name) || ImageFormats.Contains(name) || name.StartsWith(MaterialShading, StringComparison.Ordinal)
        || Dropped.GetValueOrDefault(name).MayBeRequired;

    /// <summary>What the import loses of a declared extension, when the import does not name that elsewhere.</summary>
    public static string? LossOf(string name) => Dropped.TryGetValue(name, out var dropped) ? dropped.Loss : null;

    public static bool IsLinked(string name) => Linked.Contains(name);

    /// <summary>A material extension whose shading is not carried over: every one but unlit and the emission strength.</summary>
    public static bool IsOtherShading(string name) => name is not ("KHR_materials_unlit" or "KHR_materials_emissive_strength");
}
