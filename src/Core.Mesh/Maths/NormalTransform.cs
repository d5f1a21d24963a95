namespace Velk.Core.Mesh;

/// <summary>
/// Turns normals as a transform turns its surfaces: by the cofactors of its 3×3 part, which are the inverse transpose up to a
/// positive factor, worked in double precision. Under a scale of 1e-20 or 1e19 on one axis the float inverse overflows or
/// underflows, and the normals of that axis would come out as nothing; here they keep their directions.
/// </summary>
public readonly struct NormalTransform
{
    /// <summary>
    /// A transform flattens the mesh when its axes span less than this share of the volume that axes of their lengths at
    /// right angles would. Being relative, the test judges a model alike at every size.
    /// </summary>
    public const double SingularVolume = 1e-6;

    // The rows of the cofactor matrix, signed so that a mirroring transform still turns normals outwards.
    private readonly Double3 _x, _y, _z;

    private NormalTransform(Double3 x, Double3 y, Double3 z) => (_x, _y, _z) = (x, y, z);

    /// <summary>Null when the matrix flattens space: an axis zero or not finite, or two axes in line.</summary>
    public static NormalTransform? Of(Matrix4x4 m)
    {
        Double3 a = new(m.M11, m.M12, m.M13), b = new(m.M21, m.M22, m.M23), c = new(m.M31, m.M32, m.M33);
        double lengths = a.Length() * b.Length() * c.Length();
        double volume = Double3.Dot(a, Double3.Cross(b, c));
        if (!(lengths > 0 && double.IsFinite(lengths) && Math.Abs(volume) >= SingularVolume * lengths))
            return null;
        double sign = Math.Sign(volume);
        return new NormalTransform(Double3.Cross(b, c) * sign, Double3.Cross(c, a) * sign, Double3.Cross(a, b) * sign);
    }

    /// <summary>The turned normal at unit length, or <paramref name="fallback"/> for a normal of no direction.</summary>
    public Vector3 Apply(Vector3 normal, Vector3 fallback)
    {
        Double3 turned = _x * normal.X + _y * normal.Y + _z * normal.Z;
        double length = turned.Length();
        return length > 0 && double.IsFinite(length) ? (turned / length).ToVector3() : fallback;
    }
}
