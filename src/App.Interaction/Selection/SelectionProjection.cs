/*
 * Answers, for the mesh being edited, what lies under the pointer and where points show on screen.
 * Object, mesh and camera are read from the owner at each call, so a change of document or camera
 * is seen at once. A pick casts a ray in the object's own space; face and element picks on
 * transparent paint go through a hit filter, the others through plain geometry. The filter comes
 * from an alpha snapshot kept between picks and replaced when the object or its paint version
 * changes.
 */
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform;

namespace Velk.App.Interaction;

/// <summary>The viewport's current mesh and world-space camera, as selection and transform code see them.</summary>
public sealed partial class SelectionProjection(IViewportContext owner) : ISelectionContext, IDragCamera
{
    /// <summary>
    /// Serves twice: a mesh above it is picked by plain geometry, and the filtered pick receives it
    /// as its own limit.
    /// </summary>
    private const int AlphaTriangleBudget = 100_000;

    private AlphaCache? _alpha;

    /// <summary>The same camera in the current object's own space, where its vertices are stored.</summary>
    public IDragCamera LocalTransformCamera => field ??= new LocalCamera(this);

    public EditablePoly? Poly => owner.CurrentPoly;

    public Guid ObjectGuid => CurrentObject?.Guid ?? Guid.Empty;

    public Vector3 Forward => owner.ViewportCamera?.Forward ?? -Vector3.UnitZ;

    private SceneObject? CurrentObject => owner.Document?.Current;

    public Ray ScreenPointToRay(Vector2 screen) =>
        owner.ViewportCamera?.ScreenPointToRay(screen) ?? new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);

    public Vector2 WorldToScreen(Vector3 position) =>
        owner.ViewportCamera?.WorldToScreenPoint(position).AsVector2() ?? Vector2.Zero;

    /// <summary>Face and element picks pass through transparent paint, except while painting.</summary>
    public PickResult Pick(Vector2 screen, SubObjectLevel level, bool ignoreBackface)
    {
        if (owner is not { CurrentPoly: { } poly, ViewportCamera: { } camera })
            return default;

        var (origin, direction) = LocalTransformCamera.ScreenPointToRay(screen);
        var picksSurface = level is SubObjectLevel.Face or SubObjectLevel.Element;
        if (!picksSurface || owner.PaintModeOpen || HolesIn(poly) is not { } filter)
            return PickingSystem.Pick(poly, origin, direction, camera, level, ignoreBackface);

        var hit = PickingSystem.PickFilteredFace(poly, origin, direction, ignoreBackface, filter, AlphaTriangleBudget, out _);
        // The filter judges single faces, so an element pick first finds a face that passes and
        // then widens it.
        return level == SubObjectLevel.Element ? PickingSystem.ToElement(poly, hit) : hit;
    }

    public void ClearAlphaCache() => _alpha = null;

    private FaceHitFilter? HolesIn(EditablePoly poly)
    {
        if (CurrentObject is not { Paint.Surface.AlphaMode: > ArchiveSurface.AlphaOpaque } obj)
            return null;
        if (_alpha is null || !_alpha.IsOf(obj))
            _alpha = new AlphaCache(obj);
        // The triangle count is tested first, so a mesh of 100,001 triangles falls back without
        // its paint being captured.
        if (MeshTriangulation.Get(poly).TriangleCount <= AlphaTriangleBudget && _alpha.Snapshot.FilterFor(poly) is { } filter)
            return filter;

        if (!_alpha.Warned)
            owner.ShowToast("透明拾取超过贴图/三角预算或图无法解码，已按几何拾取", error: true);
        // The flag lives in the cache, so the toast shows once and returns only with a new cache:
        // after a paint change, a switch of object or ClearAlphaCache.
        _alpha.Warned = true;
        return null;
    }

    private sealed class AlphaCache(SceneObject obj)
    {
        private readonly int _paintVersion = obj.PaintVersion;
        private long _pixels;

        public SurfaceAlphaSnapshot Snapshot => field ??= SurfaceAlphaSnapshot.Capture(obj, [], ref _pixels, out _);

        public bool Warned { get; set; }

        public bool IsOf(SceneObject other) => other == obj && other.PaintVersion == _paintVersion;
    }

    private sealed class LocalCamera(SelectionProjection world) : IDragCamera
    {
        /// <summary>Transformed as a plane normal, so that it holds under uneven and mirrored scales.</summary>
        public Vector3 Forward
        {
            get
            {
                if (world.CurrentObject is not { } obj)
                    return world.Forward;
                var scale = obj.ScaleSafe;
                var handedness = MathF.Sign(scale.X) * MathF.Sign(scale.Y) * MathF.Sign(scale.Z);
                // A normal goes to local space by the inverse rotation and then a multiplication
                // by the scale, where a point would be divided by it. Unrotated at scale (2, 1,
                // 1), (0.6, 0, -0.8) becomes (1.2, 0, -0.8), about (0.83, 0, -0.55) once
                // normalized. An odd number of negative axes flips the sign; two cancel out.
                var normal = Vector3.Transform(world.Forward, Quaternion.Inverse(obj.Rotation)) * scale * handedness;
                return normal.NormalizeOr(-Vector3.UnitZ);
            }
        }

        public Ray ScreenPointToRay(Vector2 screen) => world.CurrentObject.RayToLocal(world.ScreenPointToRay(screen));

        public Vector2 WorldToScreen(Vector3 position) =>
            world.WorldToScreen(world.CurrentObject?.LocalToWorld(position) ?? position);
    }
}
