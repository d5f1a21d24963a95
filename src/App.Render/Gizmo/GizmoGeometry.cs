namespace Velk.App.Render;

/// <summary>The gizmo's shape on screen, shared by drawing and hit testing so that what is drawn is what is hit.</summary>
public static class GizmoGeometry
{
    public const float AxisLengthPx = 60;
    public const float CenterBlockPx = 16;
    public const float AxisRingRadiusPx = 64;
    public const float MainRingRadiusPx = 88;

    /// <summary>An arm whose squared length on screen is below this points at the camera.</summary>
    public const float AxisDegenerateSq = 1e-6f;

    /// <summary>
    /// How far towards the camera an arm may reach, as a share of the gizmo's distance. An arm seen nearly end-on would
    /// otherwise need a length that brings its tip up to the lens, as in the top view; it foreshortens instead.
    /// </summary>
    public const float MaxApproach = 0.25f;

    /// <summary>
    /// The unit screen direction in which an arm leaves the centre; zero when it is seen end-on or lies behind.
    /// </summary>
    public static Vector2 AxisScreenDirection(IDragCamera cam, Vector3 center, Vector3 axisDir)
    {
        var (depth, approach) = DepthAndApproach(cam, center, axisDir);
        if (!(depth > 0))
            return Vector2.Zero;

        // A point behind the camera projects to the opposite side, so the probe goes at most half way to the camera.
        var step = approach > 0 ? MathF.Min(1, 0.5f * depth / approach) : 1;
        var centerScreen = cam.WorldToScreen(center);
        var offset = cam.WorldToScreen(center + axisDir * step) - centerScreen;
        return offset.LengthSquared() >= AxisDegenerateSq ? Vector2.Normalize(offset) : Vector2.Zero;
    }

    /// <summary>Where the arm ends on screen: <see cref="AxisLengthPx"/> from the centre, or less where it foreshortens.</summary>
    public static Vector2 VisibleTip(IDragCamera cam, Vector3 center, Vector3 axisDir)
    {
        var full = FullScreenLength(cam, center, axisDir);
        var reach = ReachLimit(cam, center, axisDir);
        return reach < full
            ? cam.WorldToScreen(center + axisDir * reach)
            : cam.WorldToScreen(center) + AxisScreenDirection(cam, center, axisDir) * AxisLengthPx;
    }

    /// <summary>
    /// The length along the unit <paramref name="axisDir"/> whose projection ends at the arm's visible tip, or 0.
    /// </summary>
    public static float VisibleAxisLength(IDragCamera cam, Vector3 center, Vector3 axisDir) =>
        MathF.Min(FullScreenLength(cam, center, axisDir), ReachLimit(cam, center, axisDir));

    /// <summary>The length at which the arm is <see cref="AxisLengthPx"/> long on screen, or 0.</summary>
    private static float FullScreenLength(IDragCamera cam, Vector3 center, Vector3 axisDir)
    {
        var direction = AxisScreenDirection(cam, center, axisDir);
        if (direction == Vector2.Zero)
            return 0;

        var (origin, rayDir) = cam.ScreenPointToRay(cam.WorldToScreen(center) + direction * AxisLengthPx);
        rayDir = Vector3.Normalize(rayDir);
        var cosine = Vector3.Dot(axisDir, rayDir);
        var sineSq = 1 - cosine * cosine;
        if (!(sineSq > 1e-7f))
            return 0;

        var toOrigin = origin - center;
        var alongRay = Vector3.Dot(toOrigin, rayDir);
        var length = (Vector3.Dot(axisDir, toOrigin) - cosine * alongRay) / sineSq;
        return length > 0 && float.IsFinite(length) && cosine * length - alongRay >= 0 ? length : 0;
    }

    private static float ReachLimit(IDragCamera cam, Vector3 center, Vector3 axisDir)
    {
        var (depth, approach) = DepthAndApproach(cam, center, axisDir);
        return depth > 0 && approach > 0 ? MaxApproach * depth / approach : float.PositiveInfinity;
    }

    /// <summary>The centre's distance in front of the camera, and how much of each unit along the arm comes nearer.</summary>
    private static (float Depth, float Approach) DepthAndApproach(IDragCamera cam, Vector3 center, Vector3 axisDir)
    {
        var (origin, viewDir) = cam.ScreenPointToRay(cam.WorldToScreen(center));
        var away = Vector3.Dot(viewDir, cam.Forward) < 0 ? -cam.Forward : cam.Forward;
        return (Vector3.Dot(center - origin, away), -Vector3.Dot(axisDir, away));
    }
}
