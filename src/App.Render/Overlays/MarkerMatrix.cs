using Velk.Core.Mesh;

namespace Velk.App.Render;

/// <summary>Placements of the unit shapes that overlays are drawn with.</summary>
internal static class MarkerMatrix
{
    /// <summary>Anything shorter is not drawn.</summary>
    public const float MinLength = 1e-6f;

    public static Matrix4x4 At(Vector3 position, float size) => Matrix4x4.CreateScale(size) with { Translation = position };

    /// <summary>Scales the shape, turns its +z towards the unit <paramref name="direction"/> and moves it.</summary>
    public static Matrix4x4 Along(Vector3 position, Vector3 direction, float width, float length)
    {
        var up = MathF.Abs(direction.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var right = Vector3.Cross(up, direction).NormalizeOr(Vector3.UnitX);
        return Matrix4x4.Create(
            new Vector4(right * width, 0f),
            new Vector4(Vector3.Cross(direction, right) * width, 0f),
            new Vector4(direction * length, 0f),
            new Vector4(position, 1f));
    }
}
