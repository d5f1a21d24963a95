namespace Velk.Core.Mesh.Topology;

public enum PrimitiveKind : byte
{
    Box,
    Sphere,
    Cylinder,
    Torus,
    Plane,
    Frustum,
}

/// <summary>Describes a primitive; fields that its kind does not use are 0. Checked only when the mesh is generated.</summary>
/// <param name="Size">Half extents of a box, or of a plane in x and z.</param>
/// <param name="Radius">Of a sphere or cylinder, a frustum's bottom, or a torus from its centre to the tube's.</param>
/// <param name="Height">Half the height of a cylinder or frustum, or the tube radius of a torus.</param>
/// <param name="Segments">Divisions around the Y axis, or along each side of a plane.</param>
/// <param name="Rings">Latitude bands of a sphere, or divisions around the tube of a torus.</param>
public record struct PrimitiveParams(
    PrimitiveKind Kind, Vector3 Size = default, float Radius = 0, float RadiusTop = 0, float Height = 0, int Segments = 0,
    int Rings = 0)
{
    public static PrimitiveParams Box(Vector3 halfSize) => new(PrimitiveKind.Box, halfSize, Segments: 1);

    public static PrimitiveParams Sphere(float radius, int segments, int rings) =>
        new(PrimitiveKind.Sphere, Radius: radius, Segments: segments, Rings: rings);

    public static PrimitiveParams Cylinder(float radius, float halfHeight, int segments) =>
        new(PrimitiveKind.Cylinder, Radius: radius, Height: halfHeight, Segments: segments);

    public static PrimitiveParams Frustum(float radiusBottom, float radiusTop, float halfHeight, int segments) =>
        new(PrimitiveKind.Frustum, Radius: radiusBottom, RadiusTop: radiusTop, Height: halfHeight, Segments: segments);

    public static PrimitiveParams Torus(float majorRadius, float tubeRadius, int segments, int rings) =>
        new(PrimitiveKind.Torus, Radius: majorRadius, Height: tubeRadius, Segments: segments, Rings: rings);

    public static PrimitiveParams Plane(float halfSize, int segments) =>
        new(PrimitiveKind.Plane, new Vector3(halfSize, 0, halfSize), Segments: segments);
}
