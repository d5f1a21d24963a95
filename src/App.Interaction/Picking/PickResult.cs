using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>What lies under a ray, in object space. A miss is the default value.</summary>
public readonly record struct PickResult
{
    public bool IsValid { get; init; }

    public SubObjectLevel HitLevel { get; init; }

    /// <summary>The vertex, face or element index, or the edge key.</summary>
    public long Index { get; init; }

    /// <summary>The vertex, or the point where the ray meets the face.</summary>
    public Vector3 HitPoint { get; init; }

    /// <summary>For vertices and edges their distance from the ray; for faces the distance along it.</summary>
    public float Distance { get; init; }

    public int FaceId { get; init; }

    public int TriangleCorner => TriangleCorners.Y;

    /// <summary>The hit triangle's corners as positions in the face's loop, not vertex ids.</summary>
    public Int3 TriangleCorners { get; init; }

    public bool HasTriangleCorners { get; init; }

    /// <summary>The hit point's weights, in the order of <see cref="TriangleCorners"/>.</summary>
    public Vector3 Barycentric { get; init; }
}
