using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;

namespace Velk.App.Interaction;

// What a lasso keeps while back faces are ignored: only what the camera sees.
public sealed partial class SelectionProjection
{
    /// <summary>The most points one lasso tests; a stroke that holds more keeps them all and says so.</summary>
    public const int LassoVisibilityBudget = 500_000;

    public IReadOnlyList<long> Unhidden(SubObjectLevel level, IReadOnlyList<long> ids)
    {
        if (owner is not { CurrentPoly: { } poly, ViewportCamera: { } camera } || ids.Count == 0)
            return ids;
        var faces = level == SubObjectLevel.Element ? FacesOfElements(poly, ids) : null;
        int tests = faces?.Sum(group => group.Count) ?? ids.Count;
        if (tests > LassoVisibilityBudget)
        {
            owner.ShowToast($"套索圈住的元素要做 {tests} 次可见性检查，超过上限 {LassoVisibilityBudget}，本次连被遮挡的也选中；请缩小套索或拉近视图", error: true);
            return ids;
        }

        var eye = CurrentObject.RayToLocal(new Ray(camera.Position, camera.Forward)).Origin;
        var occlusion = new SurfaceOcclusion(poly, PickingSystem.EntryOf(poly), eye, treeAtOnce: true).Ready();
        var seen = new bool[ids.Count];
        Parallel.For(0, ids.Count, i => seen[i] = level switch
        {
            SubObjectLevel.Vertex => occlusion.IsUnoccluded(poly.Positions[(int)ids[i]]),
            SubObjectLevel.Edge or SubObjectLevel.Border =>
                occlusion.IsUnoccluded((poly.Positions[EdgeKey.Min(ids[i])] + poly.Positions[EdgeKey.Max(ids[i])]) * 0.5f),
            SubObjectLevel.Face => FaceIsSeen(poly, (int)ids[i], eye, occlusion),
            _ => faces![i].Exists(face => FaceIsSeen(poly, face, eye, occlusion)),
        });
        return [.. ids.Where((_, i) => seen[i])];
    }

    /// <summary>A face is seen where it faces the eye and nothing in front hides its centre.</summary>
    private static bool FaceIsSeen(EditablePoly poly, int face, Vector3 eye, SurfaceOcclusion occlusion)
    {
        var center = FaceCenter(poly, face);
        return Vector3.Dot(ObjectOps.NewellAreaVector(poly, face), eye - center) > 0 && occlusion.IsUnoccluded(center);
    }

    private static Vector3 FaceCenter(EditablePoly poly, int face)
    {
        var loop = poly.GetLoop(face);
        var sum = Vector3.Zero;
        foreach (var vertex in loop)
            sum += poly.Positions[vertex];
        return sum / loop.Length;
    }

    private static List<int>[] FacesOfElements(EditablePoly poly, IReadOnlyList<long> elements)
    {
        var slotOf = new Dictionary<long, int>(elements.Count);
        foreach (var (slot, element) in elements.Index())
            slotOf.TryAdd(element, slot);
        var faces = Array.ConvertAll(new int[elements.Count], _ => new List<int>());
        for (var face = 0; face < poly.FaceCount; face++)
        {
            if (slotOf.TryGetValue(poly.GetElementId(face), out int slot))
                faces[slot].Add(face);
        }
        return faces;
    }
}
