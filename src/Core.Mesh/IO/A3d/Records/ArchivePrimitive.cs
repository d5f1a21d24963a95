/*
 * Turns primitive parameters into plain numbers for the manifest and back; FromParams and ToParams
 * mirror each other field by field, so a parameter added to only one of them is lost on a round
 * trip.
 */
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.IO;

/// <summary>The stored form of <see cref="PrimitiveParams"/>.</summary>
public sealed class ArchivePrimitive
{
    public int Kind { get; set; }
    public float[] Size { get; set; } = [0.5f, 0.5f, 0.5f];
    public float Radius { get; set; }
    public float RadiusTop { get; set; }
    public float Height { get; set; }
    public int Segments { get; set; }
    public int Rings { get; set; }

    public static ArchivePrimitive FromParams(PrimitiveParams p) => new()
    {
        Kind = (byte)p.Kind,
        Size = [p.Size.X, p.Size.Y, p.Size.Z],
        Radius = p.Radius,
        RadiusTop = p.RadiusTop,
        Height = p.Height,
        Segments = p.Segments,
        Rings = p.Rings,
    };

    /// <summary>
    /// Size must hold at least three numbers, as the Vector3 constructor throws on fewer.
    /// </summary>
    public PrimitiveParams ToParams() => new()
    {
        Kind = (PrimitiveKind)(byte)Kind,
        Size = new Vector3(Size),
        Radius = Radius,
        RadiusTop = RadiusTop,
        Height = Height,
        Segments = Segments,
        Rings = Rings,
    };
}
