using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Interaction;

/// <summary>
/// A camera's mapping to the screen, frozen: quick for many points, and comparable to see whether the view moved.
/// </summary>
internal readonly record struct ScreenProjector(Matrix4x4 ToClip, Rect Viewport)
{
    public static ScreenProjector Of(Camera camera) => new(camera.ViewMatrix * camera.ProjectionMatrix, camera.PixelRect);

    /// <summary>The mapping for points that first go through <paramref name="localToWorld"/>.</summary>
    public ScreenProjector After(Matrix4x4 localToWorld) => this with { ToClip = localToWorld * ToClip };

    /// <summary>Screen pixels in x and y, and in z the depth along the view direction (negative behind the camera).</summary>
    public Vector3 Project(Vector3 point)
    {
        var clip = Vector4.Transform(point, ToClip);
        return new Vector3(Viewport.Center + clip.AsVector2() / clip.W * Viewport.Size * 0.5f, clip.W);
    }
}
