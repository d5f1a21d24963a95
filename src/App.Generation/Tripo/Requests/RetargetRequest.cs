/*
 * Puts a preset animation on a rigged model; the catalog requires glb, Bake and Geometry, and
 * leaves InPlace free.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class RetargetRequest : TripoInputRequest
{
    public string? Animation { get; set; }

    [JsonPropertyName("out_format")]
    public string Format { get; set; } = "glb";

    [JsonPropertyName("bake_animation")]
    public bool Bake { get; set; } = true;

    [JsonPropertyName("export_with_geometry")]
    public bool Geometry { get; set; } = true;

    [JsonPropertyName("animate_in_place")]
    public bool InPlace { get; set; } = true;

    /// <summary>With <see cref="RigType"/>, how the input was rigged: it decides which animations are allowed.</summary>
    [JsonIgnore]
    public string RigModel { get; set; } = TripoModels.RigV2;

    /// <summary>
    /// Not sent, only read by Validate, so the caller must set it to match the rig: with RigV2,
    /// quadruped allows just preset:quadruped:walk.
    /// </summary>
    [JsonIgnore]
    public string RigType { get; set; } = "biped";
}
