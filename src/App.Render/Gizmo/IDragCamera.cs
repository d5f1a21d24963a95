using Velk.Platform;

namespace Velk.App.Render;

/// <summary>The viewport camera as seen from the space a gizmo works in: the world, or one object's own space.</summary>
public interface IDragCamera
{
    /// <summary>The unit normal of planes that face the camera. In a mirrored space it points back at the viewer.</summary>
    Vector3 Forward { get; }

    Ray ScreenPointToRay(Vector2 screen);

    Vector2 WorldToScreen(Vector3 position);
}
