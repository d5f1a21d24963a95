/*
 * Holds an emissive texture with its colour factor, and validates the factor alone.
 */
namespace Velk.Core.Mesh.IO;

public sealed class ArchiveEmission
{
    public ArchiveTexture? Texture { get; set; }

    /// <summary>Linear RGB.</summary>
    public float[] Factor { get; set; } = [0, 0, 0];

    /// <summary>
    /// The array is copied so that writing into one record's factor leaves the other's alone.
    /// </summary>
    public ArchiveEmission Clone() => new() { Texture = Texture?.Clone(), Factor = [.. Factor] };

    /// <exception cref="InvalidDataException"/>
    public void Validate()
    {
        if (Factor is not { Length: 3 })
            throw new InvalidDataException("发光因子必须为三个线性分量");
        // NaN fails both comparisons, so it is refused along with values out of range.
        if (!Factor.All(component => component is >= 0 and <= 1))
            throw new InvalidDataException("基础发光因子必须为0..1有限数；HDR扩展暂未支持");
    }
}
