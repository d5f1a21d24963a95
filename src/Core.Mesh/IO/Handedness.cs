namespace Velk.Core.Mesh.IO;

/// <summary>
/// The one conversion between the left-handed world and right-handed files: negate z and reverse the corner order.
/// Each step is its own inverse, so it serves both import and export.
/// </summary>
public static class Handedness
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Convert(Vector3 v) => new(v.X, v.Y, 0f - v.Z);

    public static Quaternion Convert(Quaternion q) => new(0f - q.X, 0f - q.Y, q.Z, q.W);

    public static Matrix4x4 Convert(Matrix4x4 m) => MirrorZ * m * MirrorZ;

    /// <summary>Reverses a loop around its first corner.</summary>
    public static void ReverseLoop<T>(Span<T> corners) => corners[1..].Reverse();

    public static void ReverseTriangles(Span<int> indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
            ReverseLoop(indices.Slice(i, 3));
    }
}
