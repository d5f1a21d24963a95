namespace Velk.Core.Mesh.IO;

/// <summary>One object of the manifest. The order of the properties is the order of the keys in the file.</summary>
public sealed class ArchiveObject
{
    public const string DefaultName = "模型";

    public string? Guid { get; set; }
    public string Name { get; set; } = DefaultName;
    public bool Visible { get; set; } = true;
    public float[] Position { get; set; } = [0, 0, 0];
    public float[] RotEuler { get; set; } = [0, 0, 0];
    public float[] Scale { get; set; } = [1, 1, 1];
    public bool SubdivEnabled { get; set; }
    public int SubdivLevel { get; set; }
    public long[] Seams { get; set; } = A3dArchiveFormat.EmptySeams;
    public ArchivePrimitive? Primitive { get; set; }

    /// <summary>The composite colour, which every other channel requires.</summary>
    public ArchiveTexture? Texture { get; set; }

    public ArchiveTexture? BaseTexture { get; set; }
    public ArchiveTexture? StrokeTexture { get; set; }
    public ArchiveTexture? PbrTexture { get; set; }
    public ArchiveTexture? NormalTexture { get; set; }
    public float NormalScale { get; set; } = 1;
    public ArchiveTexture? OcclusionTexture { get; set; }
    public ArchiveEmission? Emission { get; set; }
    public ArchiveSurface? Surface { get; set; }
}
