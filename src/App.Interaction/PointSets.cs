using Velk.Core.Mesh;

namespace Velk.App.Interaction;

public static class PointSets
{
    /// <summary>The mean of the finite points, summed in double precision; zero when there are none.</summary>
    public static Vector3 Mean(ReadOnlySpan<Vector3> points)
    {
        double x = 0, y = 0, z = 0;
        var count = 0;
        foreach (var point in points)
        {
            if (point.IsFinite())
                (x, y, z, count) = (x + point.X, y + point.Y, z + point.Z, count + 1);
        }
        return count == 0 ? Vector3.Zero : new Vector3((float)(x / count), (float)(y / count), (float)(z / count));
    }
}
