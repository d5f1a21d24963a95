namespace Velk.Core.Mesh.UV;

/// <summary>One island's current UV bounds and texel density.</summary>
public readonly record struct UvPackIsland(int Id, Vector2 Min, Vector2 Max, float Density)
{
    public Vector2 Size => Max - Min;
    public float Area => Size.X * Size.Y;

    internal Vector2 Center => (Min + Max) * 0.5f;
    internal bool IsPackable => Density > 0 && Max.X > Min.X && Max.Y > Min.Y;
}
