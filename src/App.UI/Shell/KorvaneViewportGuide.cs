/*
 * Follows the viewport camera with two separate drawings: the tripod, a small child element
 * painted by the UI, and the grid, a line mesh queued with the 3D graphics. FollowCamera runs from
 * a poll and from RenderGrid; it stores the rotation that DrawTripod reads and moves the axis
 * letters to match. RenderGrid creates material and mesh on demand and rebuilds the mesh only when
 * PlaceGrid returns a different place. ReleaseGrid disposes of both, after which the next
 * RenderGrid creates them again.
 */
using Velk.App.Interaction;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The canvas's orientation aids: an axis tripod in its corner and a reference grid on the ground plane.</summary>
public sealed class KorvaneViewportGuide : Element
{
    private const int FollowMs = 80;
    private const int GridReach = 30;
    private const float AxisLength = 22;
    private const float LabelGap = 8;

    /// <summary>
    /// Distance from the tripod element's top left corner to its centre; the element is made twice
    /// this size, 76 × 74, to keep the axes in the middle.
    /// </summary>
    private static readonly Vector2 TripodInset = new(38, 37);
    /// <summary>
    /// Leads from the centre of a letter to the top left corner by which its label is placed.
    /// </summary>
    private static readonly Vector2 LabelHalfSize = new(3, 7.5f);
    private static readonly Color GridColor = new(0.63f, 0.68f, 0.76f, 0.17f);

    private static readonly (string Letter, Vector3 Direction, Color Color)[] Axes =
    [
        ("X", Vector3.UnitX, new Color(0.9f, 0.43f, 0.45f)),
        ("Y", Vector3.UnitY, new Color(0.49f, 0.77f, 0.55f)),
        ("Z", Vector3.UnitZ, new Color(0.47f, 0.63f, 0.88f)),
    ];

    // Its own small element, so that an orbit repaints a corner and not the whole canvas.
    private readonly Element _tripod = new() { IgnoresPicking = true, Displayed = false };
    private readonly Label[] _labels;
    private Camera? _camera;
    /// <summary>
    /// Null until a camera is found, so the first rotation seen counts as a change.
    /// </summary>
    private Quaternion? _shownRotation;
    private Material? _gridMaterial;
    /// <summary>
    /// Describes the mesh in GridForTest and means nothing while that is null.
    /// </summary>
    private (Vector2 Center, float Step) _gridPlace;

    public KorvaneViewportGuide() : base("korvane-viewport-guide", "korvane-viewport-guide")
    {
        IgnoresPicking = true;
        Add(_tripod).Style.Set("position: absolute; right: 0; bottom: 0");
        (_tripod.Style.Width, _tripod.Style.Height) = (2 * TripodInset.X, 2 * TripodInset.Y);
        _labels = [.. Axes.Select(axis => AddLabel(axis.Letter, axis.Color))];
        _tripod.Draw += DrawTripod;
        Detached += ReleaseGrid;
        // RenderGrid is not called in every state, for example in focus mode, so the poll keeps
        // the tripod turning.
        Poll(FollowMs, FollowCamera);
    }

    /// <summary>
    /// The very mesh that RenderGrid draws; null before the first grid and after ReleaseGrid.
    /// </summary>
    public RenderMesh? GridForTest { get; private set; }

    /// <summary>
    /// The grid's centre on the ground (x, z) and its spacing, a power of ten that suits the camera's distance.
    /// </summary>
    public static (Vector2 Center, float Step) PlaceGrid(Vector3 eye, Vector3 forward, float farClip)
    {
        // Distance along the view to height 0, for a forward of unit length. An eye at (0, 8, 0)
        // looking along (0, -0.8, 0.6) gets 10, so the ground point is (0, 0, 6), the distance 10
        // and the step 1.
        float reach = -eye.Y / forward.Y;
        // Looking up or level gives no ground point in range. A level view divides by zero, but
        // infinity and NaN fail the range test too, and the point below the eye is used.
        var ground = (reach > 0 && reach < farClip ? eye + forward * reach : eye) with { Y = 0 };
        // The lower bound keeps the logarithm finite when the eye is on the ground, and makes 0.1
        // the smallest step.
        float distance = MathF.Max(Vector3.Distance(eye, ground), 1);
        float step = MathF.Pow(10, MathF.Floor(MathF.Log10(0.25f * distance)));
        // Snapping the centre to whole steps keeps the lines at fixed world positions while the
        // camera moves, and spares a rebuild until it has moved far enough.
        return (Vector2.Round(new Vector2(ground.X, ground.Z) / step) * step, step);
    }

    /// <summary>Queues the grid for this frame.</summary>
    public void RenderGrid(Camera? camera)
    {
        // Comes before the early return, so the tripod follows even when no grid can be drawn.
        FollowCamera();
        // A failed load leaves the field null, so it is tried again at the next call.
        if (camera is null || (_gridMaterial ??= LoadGridMaterial()) is not { } material)
            return;
        var place = PlaceGrid(camera.Position, camera.Forward, camera.FarClip);
        if (GridForTest is null || place != _gridPlace)
            BuildGrid(place);
        // The grid's centre in world space and, last, half its width: 30 for a step of 1, matching
        // the mesh from BuildGrid.
        material.SetVector("_FadeOut", new Vector4(place.Center.X, 0, place.Center.Y, GridReach * place.Step));
        camera.Host.Graphics.DrawMesh(GridForTest!, material, Matrix4x4.Identity, camera: camera);
    }

    public void ReleaseGrid()
    {
        GridForTest?.Dispose();
        _gridMaterial?.Dispose();
        (GridForTest, _gridMaterial) = (null, null);
    }

    private static Material? LoadGridMaterial()
    {
        var material = Material.Load("Materials/Velk-Highlight");
        material?.Color = GridColor;
        // Behind everything: lines across the part of a model under the ground would make it look transparent.
        material?.RenderQueue = RenderQueues.Opaque - 1;
        return material;
    }

    private static Vector2 AxisEnd(int axis, Quaternion cameraRotation)
    {
        // The conjugate undoes the camera's rotation and gives the axis as the camera sees it.
        // Depth is dropped and y flipped for the screen: unrotated, Y ends at (38, 15).
        var seen = Vector3.Transform(Axes[axis].Direction, Quaternion.Conjugate(cameraRotation));
        return TripodInset + AxisLength * new Vector2(seen.X, -seen.Y);
    }

    // An axis that points at the viewer has no direction on screen; its letter goes where the other two leave room.
    private static Vector2 OutwardAt(Vector2 axisEnd) =>
        Vector2.Normalize(Vector2.Distance(axisEnd, TripodInset) > 1 ? axisEnd - TripodInset : new Vector2(-1, 1));

    private Label AddLabel(string letter, Color color)
    {
        var label = _tripod.Add(new Label(letter) { IgnoresPicking = true });
        // Pinned to the corner, so the translation that FollowCamera sets is the label's whole
        // position.
        label.Style.Set("position: absolute; left: 0; top: 0; font-size: 10px");
        label.Style.Color = color;
        return label;
    }

    private void BuildGrid((Vector2 Center, float Step) place)
    {
        _gridPlace = place;
        List<Vector3> points = [];
        // Two lines per pass, one along each ground axis: 61 passes give 122 lines and 244 points.
        for (int i = -GridReach; i <= GridReach; i++)
            points.AddRange(At(i, -GridReach), At(i, GridReach), At(-GridReach, i), At(GridReach, i));
        GridForTest ??= new RenderMesh("KORVANE Reference Grid") { Topology = MeshTopology.Lines };
        GridForTest.Positions = [.. points];
        // Consecutive points pair up into lines, so the order of the At calls above matters.
        GridForTest.Indices = [.. Enumerable.Range(0, points.Count)];

        Vector3 At(int x, int z) => new(place.Center.X + x * place.Step, 0, place.Center.Y + z * place.Step);
    }

    private void FollowCamera()
    {
        _camera ??= Host.Current.World.Find<ViewportCameraController>()?.Node.Get<Camera>();
        if (_camera?.Node.Rotation is not { } rotation || rotation == _shownRotation)
            return;
        _shownRotation = rotation;
        // Hidden until now, since without a rotation there was nothing true to show.
        _tripod.Displayed = true;
        _tripod.Repaint();
        for (int axis = 0; axis < Axes.Length; axis++)
        {
            var end = AxisEnd(axis, rotation);
            // For an unrotated camera, X ends at (60, 37), its letter is centred at (68, 37) and
            // the label's corner is (65, 29.5).
            var corner = end + LabelGap * OutwardAt(end) - LabelHalfSize;
            (_labels[axis].Style.TranslateX, _labels[axis].Style.TranslateY) = (corner.X, corner.Y);
        }
    }

    private void DrawTripod(Painter painter)
    {
        (painter.LineWidth, painter.LineCap) = (1.5f, LineCap.Round);
        for (int axis = 0; axis < Axes.Length; axis++)
        {
            painter.StrokeColor = Axes[axis].Color;
            painter.StrokeLine(TripodInset, AxisEnd(axis, _shownRotation ?? Quaternion.Identity));
        }
    }
}
