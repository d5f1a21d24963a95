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
        var (points, slots) = SightPoints(poly, level, ids, faces, eye, tests);
        var sight = new OcclusionGrid(poly, eye, LocalTransformCamera.Forward, points);
        var seen = new bool[ids.Count];
        Parallel.For(0, points.Length, i =>
        {
            if (!seen[slots[i]] && sight.Sees(i))
                seen[slots[i]] = true;
        });
        return [.. ids.Where((_, i) => seen[i])];
    }

    /// <summary>
    /// The points whose sight decides each id, and the id's slot for each: a vertex itself, an edge's midpoint, and the centre
    /// of a face, or of each face of an element, that faces the eye.
    /// </summary>
    private static (Vector3[] Points, int[] Slots) SightPoints(
        EditablePoly poly, SubObjectLevel level, IReadOnlyList<long> ids, List<int>[]? faces, Vector3 eye, int tests)
    {
        var (points, slots) = (new Vector3[tests], new int[tests]);
        int count = 0;
        var positions = poly.Positions;
        for (int slot = 0; slot < ids.Count; slot++)
        {
            long id = ids[slot];
            switch (level)
            {
                case SubObjectLevel.Vertex:
                    (points[count], slots[count++]) = (positions[(int)id], slot);
                    break;
                case SubObjectLevel.Edge or SubObjectLevel.Border:
                    (points[count], slots[count++]) = ((positions[EdgeKey.Min(id)] + positions[EdgeKey.Max(id)]) * 0.5f, slot);
                    break;
                case SubObjectLevel.Face:
                    AddIfFacing(poly, (int)id, slot, eye, points, slots, ref count);
                    break;
                default:
                    foreach (int face in faces![slot])
                        AddIfFacing(poly, face, slot, eye, points, slots, ref count);
                    break;
            }
        }
        return (points[..count], slots[..count]);
    }

    /// <summary>A face is seen where it faces the eye and nothing in front hides its centre.</summary>
    private static void AddIfFacing(
        EditablePoly poly, int face, int slot, Vector3 eye, Vector3[] points, int[] slots, ref int count)
    {
        var center = FaceCenter(poly, face);
        if (Vector3.Dot(ObjectOps.NewellAreaVector(poly, face), eye - center) > 0)
            (points[count], slots[count++]) = (center, slot);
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
