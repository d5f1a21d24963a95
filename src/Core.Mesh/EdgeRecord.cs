namespace Velk.Core.Mesh;

/// <param name="FaceA">The first face that uses the edge.</param>
/// <param name="FaceB">The last further face, or -1.</param>
/// <param name="FaceCount">Face sides on the edge, saturating at 255.</param>
public readonly record struct EdgeRecord(int FaceA, int FaceB, byte FaceCount)
{
    public bool IsBorder => FaceB < 0;

    internal static EdgeRecord Of(int face) => new(face, -1, 1);

    internal EdgeRecord WithFace(int face) => new(FaceA, face, (byte)Math.Min(FaceCount + 1, byte.MaxValue));
}
