using System.Runtime.CompilerServices;
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.UV;

/// <summary>One face at a time in double precision, in buffers that are reused from face to face.</summary>
internal sealed class FaceShape(EditablePoly poly)
{
    private const double RelativeFlatness = 1e-5;

    private Double3[] _points = [];
    private Int3[] _triangles = [];
    private int _count;

    /// <summary>Applied to the positions as they are loaded.</summary>
    public Vector3 Scale { get; init; } = Vector3.One;

    public ReadOnlySpan<Double3> Points => _points.AsSpan(0, _count);

    /// <summary>Along the normal and twice as long as the face's area; not finite when a corner is not.</summary>
    public Double3 AreaVector { get; private set; }

    /// <summary>The largest distance of a corner from the first.</summary>
    public double Radius { get; private set; }

    public double Area => AreaVector.Length() / 2;

    /// <summary>The corner triples of the last successful triangulation.</summary>
    public ReadOnlySpan<Int3> Triangles => _triangles.AsSpan(0, _count - 2);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public FaceShape Load(int face)
    {
        var loop = poly.GetLoop(face);
        _count = loop.Length;
        if (_points.Length < _count)
            (_points, _triangles) = (new Double3[_count], new Int3[_count]);

        Double3 area = default, previous = default;
        double radiusSquared = 0;
        for (int i = 0; i < _count; i++)
        {
            Double3 p = poly.GetPosition(loop[i]);
            _points[i] = new Double3(p.X * Scale.X, p.Y * Scale.Y, p.Z * Scale.Z);
            Double3 offset = _points[i] - _points[0];
            area += Double3.Cross(previous, offset);
            radiusSquared = Math.Max(radiusSquared, offset.LengthSquared());
            previous = offset;
        }
        (AreaVector, Radius) = (area, Math.Sqrt(radiusSquared));
        return this;
    }

    public bool IsPlanar(double leastTolerance)
    {
        Double3 normal = Double3.Normalize(AreaVector);
        double tolerance = Math.Max(leastTolerance, RelativeFlatness * Radius);
        foreach (var point in Points)
        {
            if (Math.Abs(Double3.Dot(normal, point - _points[0])) > tolerance)
                return false;
        }
        return true;
    }

    /// <summary>Fills <see cref="Triangles"/> and returns null, or returns why the face is refused.</summary>
    public string? TryTriangulate(ref long work, bool requirePlanar, long workLimit) =>
        PolygonTriangulator.TryTriangulate(Points, _triangles, ref work, requirePlanar, workLimit);
}
