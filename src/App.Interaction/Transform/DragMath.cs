namespace Velk.App.Interaction;

public static class DragMath
{
    /// <summary>False, with a zero hit, when the ray is parallel to the plane or points away from it.</summary>
    public static bool RayPlane(Vector3 origin, Vector3 dir, Vector3 planePoint, Vector3 planeNormal, out Vector3 hit)
    {
        var approach = Vector3.Dot(dir, planeNormal);
        var t = Vector3.Dot(planePoint - origin, planeNormal) / approach;
        var meets = MathF.Abs(approach) >= 1e-8f && t >= 0;
        hit = meets ? origin + dir * t : Vector3.Zero;
        return meets;
    }

    /// <summary>The angle of a screen point about a centre, in radians, counter-clockwise.</summary>
    public static float ScreenAngle(Vector2 point, Vector2 center) => MathF.Atan2(point.Y - center.Y, point.X - center.X);

    /// <summary>The shorter way from one angle in radians to another, in degrees within (-180, 180].</summary>
    public static float SweepDegrees(float fromRad, float toRad)
    {
        var step = (toRad - fromRad) % MathF.Tau;
        if (step > MathF.PI)
            step -= MathF.Tau;
        else if (step <= -MathF.PI)
            step += MathF.Tau;
        return float.RadiansToDegrees(step);
    }
}
