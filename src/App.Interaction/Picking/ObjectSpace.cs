using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform;

namespace Velk.App.Interaction;

public static class ObjectSpace
{
    /// <summary>A world ray in the object's own space, with a unit direction. Unchanged without an object.</summary>
    public static Ray RayToLocal(this SceneObject? obj, Ray ray) => obj is null || obj.IsIdentityTrs
        ? ray
        : new Ray(obj.WorldToLocal(ray.Origin), obj.DirWorldToLocal(ray.Direction).NormalizeOr(Vector3.Zero));
}
