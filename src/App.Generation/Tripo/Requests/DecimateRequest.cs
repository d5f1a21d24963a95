/*
 * Asks for a model with fewer faces; the catalog refuses Quad and limits outside 500 to 20000.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class DecimateRequest : TripoInputRequest
{
    public string Model { get; set; } = TripoModels.DecimateV2;
    public int FaceLimit { get; set; } = TripoOperationCatalog.DefaultFaceLimit;
    public bool Quad { get; set; }

    /// <summary>
    /// Must stay null for DecimateV1, as must PartNames.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Bake { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string[]? PartNames { get; set; }
}
