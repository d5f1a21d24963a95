/*
 * Freezes one object's mesh, versions and world positions so that later checks can tell whether
 * the scene still matches them. CapturePositions fills the position arrays, which start empty and
 * do not follow later moves.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>A scene object as it was when a snap session began.</summary>
internal sealed class SnapSource(SceneObject obj)
{
    /// <summary>
    /// Never refreshed, unlike the placement below, so a changed vertex count, face count, paint
    /// version or visibility makes IsUnchanged false for good unless it is changed back.
    /// </summary>
    private readonly (int, int, int, bool) _content = ContentOf(obj);
    private (int, int) _placement = (obj.TrsVersion, obj.RenderVersion);
    private Vector3[] _local = [];

    public SceneObject Object => obj;

    public EditablePoly? Poly { get; } = obj.Poly;

    public SurfaceAlphaSnapshot? Alpha { get; set; }

    public Vector3[] World { get; private set; } = [];

    public bool IsUnchanged =>
        obj.Poly == Poly && ContentOf(obj) == _content && (obj.TrsVersion, obj.RenderVersion) == _placement;

    public void CapturePositions(EditablePoly poly)
    {
        var localToWorld = obj.LocalToWorldMatrix;
        _local = poly.Positions.ToArray();
        World = Array.ConvertAll(_local, position => Vector3.Transform(position, localToWorld));
    }

    /// <summary>Takes the object's present transform and render versions as the session's own.</summary>
    public void AcceptPreview() => _placement = (obj.TrsVersion, obj.RenderVersion);

    /// <summary>
    /// Needs CapturePositions first, or the index overruns the empty array. A null Poly makes the
    /// comparison false.
    /// </summary>
    public bool StillHas(int vertex) => vertex < Poly?.VertexCount && Poly.GetPosition(vertex) == _local[vertex];

    /// <summary>
    /// Without an alpha snapshot each point counts as covered.
    /// </summary>
    public bool Covers(Vector2 uv, bool occluder) => Alpha?.Covered(uv, occluder) ?? true;

    private static (int, int, int, bool) ContentOf(SceneObject obj) =>
        (obj.Poly?.VertexCount ?? 0, obj.Poly?.FaceCount ?? 0, obj.PaintVersion, obj.IsVisible);
}
