using Velk.Platform.UI;

namespace Velk.App.Interaction;

/// <summary>Pulls a moved point onto a vertex, edge or face of a visible object that lies near it on screen.</summary>
/// <param name="drag">The sub-object move, whose resolvers are set while a session runs. Object moves call them directly.</param>
/// <param name="markerRoot">Where the marker that names the target goes; snapping works without one.</param>
public sealed class TargetSnapper(IViewportContext viewport, DragTransformController drag, Element? markerRoot = null)
    : IDisposable
{
    public const float MinRadius = 4;
    public const float MaxRadius = 64;

    private SnapTargetMarker _marker = new(markerRoot);
    private SnapSession? _session;
    private bool _crowdedWarned;

    public bool VertexTargetSnapEnabled { get; set; }

    /// <summary>The capture radius in screen pixels.</summary>
    public float VertexTargetSnapRadius { get; set; } = 20;

    public bool SnapToVertices { get; set; } = true;

    public bool SnapToEdges { get; set; }

    public bool SnapToFaces { get; set; }

    public bool SnapCheckOcclusion { get; set; } = true;

    public bool FreeMoveEnabled
    {
        get => drag.FreeMoveEnabled;
        set => drag.FreeMoveEnabled = value;
    }

    /// <summary>For an owner that is made before its UI is.</summary>
    public void AttachMarker(Element? root) => _marker = new SnapTargetMarker(root);

    /// <exception cref="ArgumentOutOfRangeException">The radius is not within 4 to 64 pixels.</exception>
    public void ConfigureVertexTargetSnap(bool enabled, float radius)
    {
        if (radius is not (>= MinRadius and <= MaxRadius))
            throw new ArgumentOutOfRangeException(nameof(radius));
        VertexTargetSnapRadius = radius;
        VertexTargetSnapEnabled = enabled;
    }

    public void ConfigureTargetSnapOptions(bool vertices, bool edges, bool faces, bool occlusion, bool freeMove) =>
        (SnapToVertices, SnapToEdges, SnapToFaces, SnapCheckOcclusion, FreeMoveEnabled) =
            (vertices, edges, faces, occlusion, freeMove);

    /// <summary>Starts a session for a move of the current object, or of some of its vertices.</summary>
    public void BeginVertexTargetSnap(bool objectMove, IReadOnlyList<int>? movingVertices = null)
    {
        ClearVertexTargetSnap();
        if (!VertexTargetSnapEnabled || !(SnapToVertices || SnapToEdges || SnapToFaces)
            || viewport is not { ViewportCamera: { } camera, Document: { Current: not null } document })
            return;

        var session = new SnapSession(document, camera, objectMove, VertexTargetSnapRadius);
        var targets = new SnapTargets(SnapToVertices, SnapToEdges, SnapToFaces, SnapCheckOcclusion);
        if (!session.TryBuild(targets, movingVertices ?? [], out var alphaLimited))
        {
            viewport.ShowToast("场景超过目标吸附预算，本次使用原移动规则；请隐藏无关模型", error: true);
            return;
        }

        if (alphaLimited)
            viewport.ShowToast("部分透明贴图超过可见性预算或无法解码，本次按实体遮挡/面吸附处理", error: true);
        _session = session;
        drag.MoveTargetResolver = ResolveVertexTargetSnap;
        drag.FreeMoveTargetResolver = ResolveFreeTargetSnap;
    }

    public void ClearVertexTargetSnap()
    {
        _session = null;
        _crowdedWarned = false;
        drag.MoveTargetResolver = null;
        drag.FreeMoveTargetResolver = null;
        _marker.Hide();
    }

    /// <summary>
    /// Call after each preview update of the moving object: any other change of scene or camera ends the session.
    /// </summary>
    public void TrackTargetPreview() => _session?.AcceptPreview();

    /// <summary>The delta that lands the pivot on the target near <c>pivot + raw</c>, else the fallback.</summary>
    public Vector3 ResolveFreeTargetSnap(Vector3 pivot, Vector3 raw, Vector3 fallback) =>
        OffsetToTarget(pivot, raw, Vector3.Zero) ?? fallback;

    /// <summary>
    /// The travel along the axis that comes level with the target near <c>pivot + axis * raw</c>, else the fallback.
    /// </summary>
    public float ResolveVertexTargetSnap(Vector3 pivot, Vector3 axis, float raw, float fallback) =>
        OffsetToTarget(pivot, axis * raw, axis) is { } offset ? Vector3.Dot(axis, offset) : fallback;

    public void Dispose()
    {
        ClearVertexTargetSnap();
        _marker.Remove();
    }

    private Vector3? OffsetToTarget(Vector3 pivot, Vector3 raw, Vector3 axis)
    {
        if (_session?.IsValid(viewport.Document, viewport.ViewportCamera) != true)
        {
            ClearVertexTargetSnap();
            return null;
        }

        var overload = SnapOverload.None;
        if (raw != Vector3.Zero && _session.FindTarget(pivot, pivot + raw, axis, out overload) is { } hit)
        {
            _marker.Show(hit, axis);
            return hit.Point - pivot;
        }

        _session.ReleaseTarget();
        _marker.Hide();
        WarnOnce(overload);
        return null;
    }

    private void WarnOnce(SnapOverload overload)
    {
        if (overload == SnapOverload.None || _crowdedWarned)
            return;
        _crowdedWarned = true;
        var message = overload == SnapOverload.Occlusion
            ? "遮挡查询超过预算，暂用原移动规则；请隐藏无关模型"
            : "此处目标过密，暂用原移动规则；请放大视图或隐藏模型";
        viewport.ShowToast(message, error: true);
    }
}
