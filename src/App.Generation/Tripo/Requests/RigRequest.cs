/*
 * Asks for a rig of the given type; the catalog lets RigV1 make bipeds only and RigV2 all of
 * RigTypes.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class RigRequest : TripoInputRequest
{
    public string Model { get; set; } = TripoModels.RigV2;
    public string RigType { get; set; } = "biped";
    public string Spec { get; set; } = "tripo";

    [JsonPropertyName("out_format")]
    public string Format { get; set; } = "glb";
}
