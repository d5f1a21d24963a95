/*
 * Reduces a selection at the active level to the indices of the faces a delete removes.
 * ResolveFaces tests each face once, in index order, so its result is sorted and free of
 * duplicates even when several selected corners or sides lead to the same face.
 */
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

public static class DeleteTargetResolver
{
    /// <summary>
    /// The faces that go when the selection is deleted, ascending: at vertex and edge level, all that touch it.
    /// </summary>
    public static List<int> ResolveFaces(EditablePoly? poly, SelectionSet? sel)
    {
        var faces = new List<int>();
        // No mesh or an empty selection gives an empty list, never null.
        if (poly is null || sel is not { HasSelection: true })
            return faces;

        for (var face = 0; face < poly.FaceCount; face++)
        {
            var isTarget = sel.ActiveLevel switch
            {
                SubObjectLevel.Face => sel.IsSelected(SubObjectLevel.Face, face),
                SubObjectLevel.Element => sel.IsSelected(SubObjectLevel.Element, poly.GetElementId(face)),
                _ => TouchesSelection(poly.GetLoop(face), sel),
            };
            if (isTarget)
                faces.Add(face);
        }
        return faces;
    }

    private static bool TouchesSelection(ReadOnlySpan<int> loop, SelectionSet sel)
    {
        var level = sel.ActiveLevel;
        for (var corner = 0; corner < loop.Length; corner++)
        {
            // Border shares the branch with Edge, so its ids are looked up by edge key as well.
            var id = level == SubObjectLevel.Vertex ? loop[corner] : EdgeKey.OfCorner(loop, corner);
            if (sel.IsSelected(level, id))
                return true;
        }
        return false;
    }
}
