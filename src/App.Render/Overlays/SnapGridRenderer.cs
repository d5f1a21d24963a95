/*
 * Draws a square patch of grid lines around the grid point nearest to a given centre. Render
 * checks its input and how large one cell appears on screen, then turns the centre into whole step
 * counts. Together with the plane and step these form the key of the patch, and the line mesh is
 * rebuilt only when that key differs from the last one built. Vertices stay in the grid's own
 * space and the matrix is applied at drawing, so a changed matrix alone needs no rebuild.
 */
using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>Previews the move-snapping grid in one coordinate plane, around the grid point nearest to the selection.</summary>
public sealed class SnapGridRenderer : IDisposable
{
    /// <summary>
    /// Lines on each side of the middle one, so a patch has 2 * 50 + 1 = 101 lines per direction.
    /// </summary>
    private const int HalfLineCount = 50;
    private const int MajorLineEvery = 5;
    /// <summary>
    /// Keeps step counts far below 2^24, where float stops holding every whole number, so
    /// neighbouring lines still get distinct float coordinates.
    /// </summary>
    private const double MaxStepsFromOrigin = 1_000_000;
    private const float MinCellPx = 3f;

    private static readonly Color AxisColor = new(0.35f, 0.65f, 0.95f, 0.70f);
    private static readonly Color MajorColor = new(0.55f, 0.62f, 0.70f, 0.45f);
    private static readonly Color MinorColor = new(0.50f, 0.56f, 0.64f, 0.20f);

    // The component indices of XY, XZ and YZ.
    private static readonly (int First, int Second, int Normal)[] Planes = [(0, 1, 2), (0, 2, 1), (1, 2, 0)];

    private readonly RenderMesh _mesh = new("SnapGridPreview") { Topology = MeshTopology.Lines };
    private readonly Material? _material;
    private Patch? _built;

    /// <summary>A piece of the grid, with its centre counted in steps along the plane's axes.</summary>
    private readonly record struct Patch(int Plane, float Step, long A, long B, long Height);

    public SnapGridRenderer()
    {
        if (Shader.Find("SnapGrid") is { } shader) _material = new Material(shader);
        else Error = "吸附网格显示资源缺失";
    }

    /// <summary>The last problem, for the user; null when all is well, also while the grid is too small to show.</summary>
    public string? Error { get; private set; }

    /// <param name="matrix">From the grid's space, in which the centre lies, to the world.</param>
    /// <param name="plane">0 XY, 1 XZ, 2 YZ.</param>
    public void Render(Camera? camera, Matrix4x4 matrix, Vector3 center, float step, int plane)
    {
        // Returns before Error is reassigned, so the constructor's message about a missing shader
        // stays.
        if (_material == null || camera == null) return;
        Error = Validate(center, step, plane);
        if (Error != null || !IsLegible(camera, matrix, center, step, plane)) return;

        var (first, second, normal) = Planes[plane];
        var patch = new Patch(plane, step, Steps(center[first], step), Steps(center[second], step), Steps(center[normal], step));
        if (patch != _built) Rebuild(patch);
        camera.Host.Graphics.DrawMesh(_mesh, _material, matrix, camera: camera);
    }

    public void Dispose()
    {
        _mesh.Dispose();
        _material?.Dispose();
    }

    /// <summary>
    /// Ties round away from zero on both sides of the origin: -0.125 with step 0.25 gives -0.5 and
    /// so -1, where the default rounding would give 0.
    /// </summary>
    private static long Steps(double coordinate, double step) =>
        (long)Math.Round(coordinate / step, MidpointRounding.AwayFromZero);

    private static string? Validate(Vector3 center, float step, int plane)
    {
        // The cast turns a negative plane into a huge number, so one comparison covers both ends.
        // Writing !(step > 0f) also rejects NaN.
        if ((uint)plane >= Planes.Length || !center.IsFinite() || !(step > 0f) || !float.IsFinite(step)) return "吸附网格坐标无效";
        double farthest = Math.Max(Math.Abs(center.X), Math.Max(Math.Abs(center.Y), Math.Abs(center.Z)));
        return farthest / step > MaxStepsFromOrigin ? "坐标相对网格间距过大，网格预览已隐藏" : null;
    }

    private static bool IsLegible(Camera camera, Matrix4x4 matrix, Vector3 center, float step, int plane)
    {
        var origin = camera.WorldToScreenPoint(Vector3.Transform(center, matrix));
        // The larger side decides, so a plane seen nearly edge-on stays visible while one of its
        // axes still spans 3 pixels.
        return origin.Z > camera.NearClip && MathF.Max(CellPx(Planes[plane].First), CellPx(Planes[plane].Second)) >= MinCellPx;

        float CellPx(int axis)
        {
            var next = Vector3.Transform(center.WithElement(axis, center[axis] + step), matrix);
            return (camera.WorldToScreenPoint(next) - origin).AsVector2().Length();
        }
    }

    private void Rebuild(Patch patch)
    {
        List<Vector3> positions = [];
        List<Color> colors = [];
        for (int i = -HalfLineCount; i <= HalfLineCount; i++)
        {
            long a = patch.A + i, b = patch.B + i;
            AddLine(a, Point(a, patch.B - HalfLineCount), Point(a, patch.B + HalfLineCount));
            AddLine(b, Point(patch.A - HalfLineCount, b), Point(patch.A + HalfLineCount, b));
        }
        (_mesh.Positions, _mesh.Colors, _mesh.Indices) = ([.. positions], [.. colors], [.. Enumerable.Range(0, positions.Count)]);
        _built = patch;

        void AddLine(long index, Vector3 from, Vector3 to)
        {
            // The index counts from the origin, not from the patch centre, so a line keeps its
            // colour as the patch moves. With patch.A = 7, i = -7 gives the axis and i = 3 gives
            // 10, a major line. Zero is tested first because it is also a multiple of 5.
            var color = index == 0 ? AxisColor : index % MajorLineEvery == 0 ? MajorColor : MinorColor;
            positions.AddRange(from, to);
            colors.AddRange(color, color);
        }

        Vector3 Point(long a, long b)
        {
            var (first, second, normal) = Planes[patch.Plane];
            double step = patch.Step;
            return new Vector3
            {
                [first] = (float)(a * step), [second] = (float)(b * step), [normal] = (float)(patch.Height * step),
            };
        }
    }
}
