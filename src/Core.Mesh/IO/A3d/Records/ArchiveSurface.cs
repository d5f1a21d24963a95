/*
 * Holds how a surface treats transparency, sidedness and lighting, and validates the alpha
 * settings.
 */
namespace Velk.Core.Mesh.IO;

public sealed class ArchiveSurface
{
    public const int AlphaOpaque = 0;
    public const int AlphaMask = 1;
    public const int AlphaBlend = 2;

    public int AlphaMode { get; set; }
    public float AlphaCutoff { get; set; } = 0.5f;
    public bool DoubleSided { get; set; }
    public bool Unlit { get; set; }

    /// <summary>
    /// A memberwise copy is enough while the properties are all plain values; an array would end up
    /// shared.
    /// </summary>
    public ArchiveSurface Clone() => (ArchiveSurface)MemberwiseClone();

    /// <exception cref="InvalidDataException"/>
    public void Validate()
    {
        // The cutoff is checked in every alpha mode and has no upper limit here.
        if (AlphaMode is < AlphaOpaque or > AlphaBlend || !float.IsFinite(AlphaCutoff) || AlphaCutoff < 0)
            throw new InvalidDataException("材质表面策略/裁切阈值无效");
    }
}
