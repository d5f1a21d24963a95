using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform;

namespace Velk.App.UI;

public sealed partial class ObjectPanelController
{
    private static ViewportCameraController? CameraController => Host.Current.World.Find<ViewportCameraController>();

    /// <summary>The world box of the control mesh. A coordinate that is NaN is left out on its own axis only.</summary>
    public static bool TryGetWorldBounds(SceneObject? obj, out Bounds bounds)
    {
        bounds = default;
        if (obj?.Poly is not { } poly)
            return false;

        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        var matrix = obj.LocalToWorldMatrix;
        bool isIdentity = matrix.IsIdentity;
        foreach (var local in poly.Positions)
        {
            // Multiplying would spread one NaN over all three axes.
            var world = isIdentity ? local : Vector3.Transform(local, matrix);
            (min, max) = (Vector3.MinNumber(min, world), Vector3.MaxNumber(max, world));
        }
        if (min.X > max.X)
            return false;
        bounds = new Bounds(min, max);
        return true;
    }

    /// <summary>Frames the object.</summary>
    public static void FocusOn(SceneObject? obj)
    {
        if (TryGetWorldBounds(obj, out var bounds))
            CameraController?.FocusOnBounds(bounds);
    }

    /// <summary>Makes the camera orbit the object's centre, or the origin without an object, at its present distance.</summary>
    public static void FollowFocus(SceneObject? obj)
    {
        if (TryGetWorldBounds(obj, out var bounds) || obj is null)
            CameraController?.SetFocus(bounds.Center);
    }

    public void FocusCameraOn(SceneObject? obj) => FocusOn(obj);
}
