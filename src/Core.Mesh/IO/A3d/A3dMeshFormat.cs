namespace Velk.Core.Mesh.IO;

/// <summary>
/// The little-endian "A3DM" image of a mesh: magic, version, the vertex, face and corner counts, then positions, face
/// records, corner indices and corner UVs. Version 2 appends the counted source normals and source UVs of an imported mesh.
/// </summary>
public static class A3dMeshFormat
{
    public const int Version = 1;
    public const int SourceAttributesVersion = 2;
    public const int HeaderSize = 20;
    public const int FaceHeaderSize = 16;
    public const int MaxMeshBytes = 256 << 20;
    public const int MaxArchiveMeshBytes = 512 << 20;
    public const int MaxVertices = 4_000_000;
    public const int MaxFaces = 4_000_000;
    public const int MaxCorners = 16_000_000;

    /// <summary>The two counts that version 2 always holds.</summary>
    internal const int SourceCountsSize = 8;

    internal static ReadOnlySpan<byte> Magic => "A3DM"u8;

    public static bool MagicMatches(ReadOnlySpan<byte> first4) => first4.StartsWith(Magic);

    /// <summary>The bytes after the header of a version 1 image.</summary>
    public static long BodySize(int vertexCount, int faceCount, int uvCornerCount, int cornerSum) =>
        (long)FaceHeaderSize * faceCount + 12L * vertexCount + 8L * uvCornerCount + 4L * cornerSum;

    internal static bool CountsFit(int vertices, int faces, int corners) =>
        vertices <= MaxVertices && faces <= MaxFaces && corners <= MaxCorners;

    internal readonly record struct FaceRecord(int VertOffset, int LoopCount, int UvOffset, uint SmoothingGroups);
}
