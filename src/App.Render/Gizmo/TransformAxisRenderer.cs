using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>Draws the move, scale or rotate gizmo for one frame, at a constant size on screen.</summary>
public sealed class TransformAxisRenderer : IDisposable
{
    public const float AxisLengthPx = GizmoGeometry.AxisLengthPx;
    public const float AxisRadiusPx = 4f;
    public const float ActiveRadiusMul = 2.2f;
    public const float HandlePx = 12f;
    public const float CenterBlockPx = GizmoGeometry.CenterBlockPx;
    public const float RingRadiusPx = GizmoGeometry.AxisRingRadiusPx;
    public const float MainRingRadiusPx = GizmoGeometry.MainRingRadiusPx;
    public const float RingTube = 0.0625f;
    public const float MainRingTube = 1f / 22f;
    public const float DimAlpha = 0.55f;

    public static readonly Color AxisX = new(0.90f, 0.28f, 0.30f, 0.90f);
    public static readonly Color AxisY = new(0.27f, 0.82f, 0.38f, 0.90f);
    public static readonly Color AxisZ = new(0.29f, 0.56f, 0.89f, 0.90f);
    public static readonly Color Neutral = new(0.92f, 0.92f, 0.94f, 0.90f);

    private const float FreeMoveBallPx = 24f;

    /// <summary>The uniform-scale cube's side: turned any way, it stays within the centre's reach, which it shows.</summary>
    private static readonly float CenterCubePx = 2 * CenterBlockPx / MathF.Sqrt(3);
    private const float BallTipMul = 2.5f;
    private const float ActiveHandleMul = 1.15f;
    private const float ActiveCenterMul = 1.25f;
    private const float ActiveRingMul = 1.35f;
    /// <summary>How far a lit handle turns towards white: a ring that may not grow under hover needs to stand out by colour.</summary>
    private const float ActiveWhiten = 0.3f;

    private readonly GraphicsDevice _graphics = Host.Current.Graphics;
    private readonly RenderMesh _unitSphere = UnitMeshes.Sphere();
    private readonly RenderMesh _unitCube = UnitMeshes.Cube();
    private readonly RenderMesh _ringMesh = CreateRingMesh(RingTube);
    private readonly RenderMesh _mainRingMesh = CreateRingMesh(MainRingTube);
    private readonly Material _neutralMat = HighlightMaterialFactory.CreateGizmo();
    private readonly Arm[] _arms =
    [
        new(DragAxis.X, GizmoRing.X, Vector3.UnitX, AxisX, HighlightMaterialFactory.CreateGizmo()),
        new(DragAxis.Y, GizmoRing.Y, Vector3.UnitY, AxisY, HighlightMaterialFactory.CreateGizmo()),
        new(DragAxis.Z, GizmoRing.Z, Vector3.UnitZ, AxisZ, HighlightMaterialFactory.CreateGizmo()),
    ];

    private readonly record struct Arm(DragAxis Axis, GizmoRing Ring, Vector3 Direction, Color Color, Material Material);

    /// <summary>Where the gizmo stands in a coordinate space, and how long a screen pixel is there.</summary>
    /// <param name="Lit">A handle is dragged or hovered: the others step back.</param>
    private readonly record struct Placement(Vector3 Center, float Pixel, Matrix4x4 ToWorld, bool Dragging, bool Lit);

    public string AxisShaderNameForTest => _arms[0].Material.Shader?.Name ?? "null";

    /// <summary>
    /// The centre, camera forward, pixel size and projection are those of the gizmo's own space. The dragged handle is lit
    /// while <paramref name="dragging"/>, else the <paramref name="hovered"/> one, which a press there would grab.
    /// </summary>
    public void Render(
        Vector3 center,
        TransformCommandKind command,
        Vector3 cameraForward,
        DragAxis activeAxis,
        GizmoRing activeRing,
        bool dragging,
        float pxToWorld,
        bool includeScreenRing = true,
        Matrix4x4? coordinateToWorld = null,
        IDragCamera? projection = null,
        float? worldPixelSize = null,
        bool freeMove = false,
        GizmoHandle hovered = default)
    {
        var lit = dragging ? new GizmoHandle(activeAxis, activeRing, activeAxis is DragAxis.None or DragAxis.Screen) : hovered;
        var local = new Placement(center, pxToWorld, coordinateToWorld ?? Matrix4x4.Identity, dragging, dragging || !lit.IsNone);

        // The ball and the outer ring are placed in the world, so that the object's scale cannot distort them.
        var world =
            local with { Center = Vector3.Transform(center, local.ToWorld), Pixel = worldPixelSize ?? pxToWorld, ToWorld = Matrix4x4.Identity };
        switch (command)
        {
            case TransformCommandKind.Rotate:
                DrawAxisRings(local, lit.Ring);
                if (includeScreenRing) DrawScreenRing(world, NormalToWorld(cameraForward, local.ToWorld), lit.Ring);
                break;
            case TransformCommandKind.Scale:
                DrawArms(local, lit.Axis, projection, squareHandles: true);
                DrawCenter(local, _unitCube, CenterCubePx * (lit.Center && dragging ? ActiveCenterMul : 1f), lit.Center);
                break;
            default:
                DrawArms(local, lit.Axis, projection, squareHandles: false);
                if (freeMove) DrawCenter(world, _unitSphere, FreeMoveBallPx, lit.Center);
                break;
        }
    }

    public void RenderMove(Vector3 center, DragAxis active, bool dragging, float pxToWorld) =>
        Render(center, TransformCommandKind.Move, Vector3.UnitZ, active, GizmoRing.None, dragging, pxToWorld);

    public void Dispose()
    {
        foreach (var mesh in (RenderMesh[])[_unitSphere, _unitCube, _ringMesh, _mainRingMesh]) mesh.Dispose();
    }

    /// <summary>A torus of radius 1 around the z axis.</summary>
    private static RenderMesh CreateRingMesh(float tubeRatio, int major = 48, int minor = 8) =>
        UnitMeshes.Grid($"Velk_Ring_{tubeRatio:0.###}", major, minor, (u, v) =>
        {
            var spoke = new Vector3(float.CosPi(2f * u), float.SinPi(2f * u), 0f);
            var normal = spoke * float.CosPi(2f * v) + Vector3.UnitZ * float.SinPi(2f * v);
            return (spoke + normal * tubeRatio, normal);
        });

    private static Color Tint(Color color, bool active, bool anyLit) =>
        active ? Vector4.Lerp((Vector4)color, Vector4.One, ActiveWhiten) with { W = 1f }
        : anyLit ? color.WithAlpha(color.A * DimAlpha)
        : color;

    private static Vector3 NormalToWorld(Vector3 normal, in Matrix4x4 toWorld) => Matrix4x4.Invert(toWorld, out var inverse)
        ? Vector3.TransformNormal(normal, Matrix4x4.Transpose(inverse)).NormalizeOr(-Vector3.UnitZ)
        : -Vector3.UnitZ;

    private void DrawArms(in Placement at, DragAxis activeAxis, IDragCamera? projection, bool squareHandles)
    {
        foreach (var arm in _arms)
        {
            float length = projection == null
                ? AxisLengthPx * at.Pixel
                : GizmoGeometry.VisibleAxisLength(projection, at.Center, arm.Direction);
            if (length < MarkerMatrix.MinLength) continue;

            bool active = arm.Axis == activeAxis;
            float thickness = AxisRadiusPx * at.Pixel * (active ? ActiveRadiusMul : 1f);
            float tipSize = squareHandles ? HandlePx * at.Pixel * (active ? ActiveHandleMul : 1f) : BallTipMul * thickness;
            var shaft = MarkerMatrix.Along(at.Center + arm.Direction * (length / 2f), arm.Direction, thickness, length);
            var tip = MarkerMatrix.Along(at.Center + arm.Direction * length, arm.Direction, tipSize, tipSize);
            arm.Material.Color = Tint(arm.Color, active, at.Lit);
            _graphics.DrawInstanced(
                squareHandles ? _unitCube : _unitSphere, arm.Material, [shaft * at.ToWorld, tip * at.ToWorld]);
        }
    }

    private void DrawCenter(in Placement at, RenderMesh mesh, float sizePx, bool active)
    {
        _neutralMat.Color = Tint(Neutral, active, at.Lit);
        _graphics.DrawMesh(mesh, _neutralMat, MarkerMatrix.At(at.Center, sizePx * at.Pixel) * at.ToWorld);
    }

    private void DrawAxisRings(in Placement at, GizmoRing activeRing)
    {
        foreach (var arm in _arms) DrawRing(at, arm, activeRing, _ringMesh, RingRadiusPx);
    }

    private void DrawScreenRing(in Placement at, Vector3 normal, GizmoRing activeRing) =>
        DrawRing(at, new Arm(DragAxis.Screen, GizmoRing.ScreenNormal, normal, Neutral, _neutralMat), activeRing, _mainRingMesh,
            MainRingRadiusPx);

    private void DrawRing(in Placement at, in Arm arm, GizmoRing activeRing, RenderMesh mesh, float radiusPx)
    {
        float radius = radiusPx * at.Pixel;
        if (radius < MarkerMatrix.MinLength) return;
        bool active = arm.Ring == activeRing;
        arm.Material.Color = Tint(arm.Color, active, at.Lit);
        // A lit ring that is only hovered keeps its size: it must stay where a press grabs it.
        var matrix = MarkerMatrix.Along(at.Center, arm.Direction, radius * (active && at.Dragging ? ActiveRingMul : 1f), radius);
        _graphics.DrawMesh(mesh, arm.Material, matrix * at.ToWorld);
    }
}
