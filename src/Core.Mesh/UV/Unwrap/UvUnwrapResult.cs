namespace Velk.Core.Mesh.UV;

public sealed class UvUnwrapResult
{
    /// <summary>Whether <see cref="UvOfFace"/> may be applied.</summary>
    public bool Ok { get; internal set; }

    /// <summary>Why the unwrap failed, or advice that comes with a success.</summary>
    public string? Message { get; internal set; }

    /// <summary>The new corner UVs of each face; null for the faces that a partial unwrap leaves alone.</summary>
    public Vector2[]?[] UvOfFace { get; internal set; } = [];

    public int IslandCount { get; internal set; }
    public int FlippedFaceCount { get; internal set; }
    public int DegenerateFaceCount { get; internal set; }

    /// <summary>The scale that brought the flattened islands to the target area.</summary>
    public float Scale { get; internal set; }

    public Vector2 PackedMin { get; internal set; }
    public Vector2 PackedMax { get; internal set; }
    public float TotalArea3D { get; internal set; }
    public float TotalUvArea { get; internal set; }

    /// <summary>The largest ratio of an island's UV area to its surface area over the smallest, minus 1.</summary>
    public float DensitySpread { get; internal set; } = 1;

    public float UvMinX => PackedMin.X;
    public float UvMinY => PackedMin.Y;
    public float UvMaxX => PackedMax.X;
    public float UvMaxY => PackedMax.Y;
}
