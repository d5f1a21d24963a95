/*
 * Gives each sub-object of a level one screen point, which the lasso tests against its outline.
 * ProjectLevelPoints builds a single projector from mesh space to the screen, and the helpers
 * compute the points in mesh space, project them and keep those in front of the camera. The id
 * stored with each point is the index for vertices, faces and elements, and the packed key for
 * edges and borders.
 */
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

public sealed partial class SelectionProjection
{
    /// <summary>Vertices stand for themselves, edges by their midpoint, faces and elements by their centre.</summary>
    public IReadOnlyList<LassoCandidate> ProjectLevelPoints(SubObjectLevel level)
    {
        // Without a mesh or a camera there is nothing to project, and the result is empty.
        if (owner is not { CurrentPoly: { } poly, ViewportCamera: { } camera })
            return [];

        var projector = ScreenProjector.Of(camera).After(CurrentObject?.LocalToWorldMatrix ?? Matrix4x4.Identity);
        return level switch
        {
            SubObjectLevel.Vertex => ProjectPoints(poly.Positions, projector),
            SubObjectLevel.Edge => ProjectEdges(poly.Positions, poly.EdgeKeys, projector),
            SubObjectLevel.Border => ProjectEdges(poly.Positions, PickingSystem.EntryOf(poly).BorderKeys, projector),
            SubObjectLevel.Face => ProjectPoints(FaceCenters(poly), projector),
            SubObjectLevel.Element => ProjectPoints(ElementCenters(poly, FaceCenters(poly)), projector),
            _ => [],
        };
    }

    private static List<LassoCandidate> ProjectPoints(ReadOnlySpan<Vector3> points, in ScreenProjector projector)
    {
        var candidates = new List<LassoCandidate>(points.Length);
        for (var id = 0; id < points.Length; id++)
            AddIfInFront(candidates, id, projector.Project(points[id]));
        return candidates;
    }

    private static List<LassoCandidate> ProjectEdges(
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<long> keys, in ScreenProjector projector)
    {
        var candidates = new List<LassoCandidate>(keys.Length);
        foreach (var key in keys)
            AddIfInFront(candidates, key, projector.Project((positions[EdgeKey.Min(key)] + positions[EdgeKey.Max(key)]) * 0.5f));
        return candidates;
    }

    private static void AddIfInFront(List<LassoCandidate> candidates, long id, Vector3 screen)
    {
        // Points with no positive depth are left out, so the result can be shorter than the input;
        // callers must go by the stored id, not the position in the list.
        if (screen.Z > 0)
            candidates.Add(new LassoCandidate(id, screen.AsVector2()));
    }

    private static Vector3[] FaceCenters(EditablePoly poly)
    {
        var centers = new Vector3[poly.FaceCount];
        for (var face = 0; face < centers.Length; face++)
            centers[face] = FaceCenter(poly, face);
        return centers;
    }

    private static Vector3[] ElementCenters(EditablePoly poly, Vector3[] faceCenters)
    {
        // The fourth component counts the faces. Two faces with centres at x = 0 and x = 2 sum to
        // x = 2, W = 2, which gives 1. Every face weighs the same, whatever its area.
        var sums = new Vector4[poly.ElementCount];
        for (var face = 0; face < faceCenters.Length; face++)
            sums[poly.GetElementId(face)] += new Vector4(faceCenters[face], 1);
        return Array.ConvertAll(sums, sum => sum.AsVector3() / sum.W);
    }
}
