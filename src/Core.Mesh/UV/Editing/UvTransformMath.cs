namespace Velk.Core.Mesh.UV;

/// <summary>Rotation, scaling and mirroring of UVs. Positive angles turn counter-clockwise, as the canvas shows them.</summary>
public static class UvTransformMath
{
    public const float AngleSnapStep = 15;
    public const float PixelsPerDoubling = 60;

    public static Vector2 Rotate(Vector2 point, Vector2 pivot, float degrees)
    {
        // In half turns the quarter turns are exact, so a turned island stays square to the tile.
        var (sin, cos) = float.SinCosPi(degrees / 180);
        Vector2 offset = point - pivot;
        return pivot + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
    }

    public static Vector2 Scale(Vector2 point, Vector2 pivot, float factor) => pivot + (point - pivot) * factor;

    public static Vector2 Mirror(Vector2 point, Vector2 pivot, UvAxis axis) =>
        axis == UvAxis.U ? point with { X = 2 * pivot.X - point.X } : point with { Y = 2 * pivot.Y - point.Y };

    /// <summary><paramref name="value"/> is the angle in degrees or the factor; mirroring uses the axis instead.</summary>
    public static Vector2 Apply(UvTransformKind kind, Vector2 point, Vector2 pivot, float value, UvAxis axis) => kind switch
    {
        UvTransformKind.Rotate => Rotate(point, pivot, value),
        UvTransformKind.Scale => Scale(point, pivot, value),
        _ => Mirror(point, pivot, axis),
    };

    public static float SnapAngle(float degrees, float step) => NormalizeAngle(UvMoveMath.Snap(degrees, step));

    /// <summary>The same angle within (-180, 180], never negative zero.</summary>
    public static float NormalizeAngle(float degrees)
    {
        float angle = degrees % 360;
        return angle + (angle <= -180 ? 360 : angle > 180 ? -360 : 0);
    }

    public static float ScreenDeltaToScale(float pixels) => MathF.Pow(2, pixels / PixelsPerDoubling);

    /// <summary>The direction of the pointer from the pivot, both in canvas units.</summary>
    public static float AngleDeg(Vector2 pivot, Vector2 pointer) =>
        float.RadiansToDegrees(MathF.Atan2(pivot.Y - pointer.Y, pointer.X - pivot.X));

    public static float ClampScale(float factor, float min, float max) => MathF.Max(float.MinNumber(factor, max), min);
}
