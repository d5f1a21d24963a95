using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Interaction;

/// <summary>The camera as it stood when a snap session began.</summary>
internal sealed class SnapView(Camera camera)
{
    private readonly ScreenProjector _projector = ScreenProjector.Of(camera);

    public float Near { get; } = camera.NearClip;

    public float Far { get; } = camera.FarClip;

    public Rect Rect => _projector.Viewport;

    public bool IsViewOf(Camera? other) => other == camera && ScreenProjector.Of(camera) == _projector;

    public Vector3 Project(Vector3 world) => _projector.Project(world);

    /// <summary>False for a point that is not finite or lies outside the depth range.</summary>
    public bool TryProject(Vector3 world, out Vector2 screen, out float depth)
    {
        var point = Project(world);
        (screen, depth) = (point.AsVector2(), point.Z);
        return point.IsFinite() && depth >= Near && depth <= Far;
    }

    public Ray RayThrough(Vector2 screen) => camera.ScreenPointToRay(screen);

    /// <summary>Cuts a segment down to the depth range. False when nothing of it is left.</summary>
    public bool ClipToDepth(ref Vector3 from, ref Vector3 to)
    {
        float a = Project(from).Z, b = Project(to).Z;
        if (a >= Near && a <= Far && b >= Near && b <= Far)
            return true;

        float atNear = (Near - a) / (b - a), atFar = (Far - a) / (b - a);
        float low = MathF.Max(0, MathF.Min(atNear, atFar)), high = MathF.Min(1, MathF.Max(atNear, atFar));
        (from, to) = (Vector3.Lerp(from, to, low), Vector3.Lerp(from, to, high));
        return low <= high;
    }
}
