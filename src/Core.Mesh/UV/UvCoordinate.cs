namespace Velk.Core.Mesh.UV;

public static class UvCoordinate
{
    /// <summary>The value of a corner that has no UV.</summary>
    public static Vector2 Missing => new(-1, -1);

    public static bool IsMissing(Vector2 uv) => uv == Missing;

    public static bool IsValid(Vector2 uv) => uv.IsFinite() && !IsMissing(uv);
}
