namespace Velk.Core.Mesh.Topology;

/// <summary>A plane with unit axes U and V, in which a loop that winds about the normal runs counter-clockwise.</summary>
internal readonly record struct PlaneFrame(Double3 Origin, Double3 Normal, Double3 U, Double3 V)
{
    /// <summary>The frame whose U follows a direction as closely as the plane allows. Neither vector need be a unit.</summary>
    public static PlaneFrame Along(Double3 origin, Double3 normal, Double3 direction)
    {
        normal /= normal.Length();
        var u = direction - normal * Double3.Dot(direction, normal);
        u = u.Length() > 0 ? u / u.Length() : default;
        return new(origin, normal, u, Double3.Cross(normal, u));
    }

    public double DistanceTo(Double3 point) => Math.Abs(Double3.Dot(Normal, point - Origin));

    public Double2 Project(Double3 point) => new(Double3.Dot(U, point - Origin), Double3.Dot(V, point - Origin));

    public Double3 Unproject(Double2 point) => Origin + U * point.X + V * point.Y;
}
