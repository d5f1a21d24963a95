/*
 * Record equality compares two fingerprints member by member, so an edit to a mesh or to paint
 * shows as a differing counter without its data being read.
 */
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Scene;

/// <summary>Everything saved about an object, with change counters standing in for its mesh, seams and paint.</summary>
internal readonly record struct ObjectFingerprint(
    Guid Guid,
    string Name,
    bool IsVisible,
    (Vector3 Position, Vector3 RotEuler, Vector3 Scale) Transform,
    SubdivSettings Subdiv,
    PrimitiveParams? Primitive,
    (int Mesh, int Uv, int Trs, int Seams, int Paint, int Unflushed) Versions)
{
    /// <summary>
    /// An object without a mesh gets -1, which differs from a mesh at version 0; absent seams count
    /// as 0.
    /// </summary>
    public static ObjectFingerprint Of(SceneObject obj) => new(
        obj.Guid,
        obj.Name,
        obj.IsVisible,
        (obj.PositionVector, obj.RotEulerVector, obj.ScaleVector),
        obj.SubdivSettings,
        obj.Primitive,
        (obj.Poly?.Version ?? -1, obj.UvVersion, obj.TrsVersion, obj.SeamsOrNull?.Version ?? 0, obj.PaintVersion,
            obj.UnflushedEditVersion));
}
