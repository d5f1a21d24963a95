using System.Text.Json.Serialization;

namespace Velk.Core.Mesh.IO;

/// <summary>The root of the manifest. The order of the properties is the order of the keys in the file.</summary>
public sealed class ArchiveScene
{
    public int SchemaVersion { get; set; }
    public string? AppVersion { get; set; }
    public string? SavedAtUtc { get; set; }
    public string? CurrentGuid { get; set; }
    public ArchiveReferenceImage? ReferenceImage { get; set; }

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public List<ArchiveAnimation> Animations { get; } = [];

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public List<ArchiveObject> Objects { get; } = [];
}
