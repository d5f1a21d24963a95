using System.Text.Json.Serialization;

namespace Velk.Core.Mesh.IO;

/// <summary>
/// One PNG image. Build it with <see cref="A3dTextureFormat.CreatePng"/> so that its fields agree with its bytes.
/// </summary>
public sealed class ArchiveTexture
{
    public string Format { get; set; } = A3dTextureFormat.Png;
    public int Width { get; set; }
    public int Height { get; set; }
    public string? Hash { get; set; }

    /// <summary>Shared between records and never written into.</summary>
    [JsonIgnore]
    public byte[]? Bytes { get; set; }

    public ArchiveTexture Clone() => (ArchiveTexture)MemberwiseClone();
}
