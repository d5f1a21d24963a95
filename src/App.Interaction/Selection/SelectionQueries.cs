using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>What a selection means on a mesh. Ids that the mesh does not have are passed over.</summary>
public static class SelectionQueries
{
    /// <summary>A copy of the selected vertex, face or element indices.</summary>
    public static int[] SelectedIndices(this SelectionSet selection) =>
        [.. selection.GetSelected(selection.ActiveLevel).Select(id => (int)id)];

    public static bool TouchesBorderLoop(this SelectionSet selection, int[] loop) =>
        EdgeKey.OfLoop(loop).Any(key => selection.IsSelected(SubObjectLevel.Border, key));

    /// <summary>Fills the list with the selected faces, or with those of the selected elements.</summary>
    public static void CollectFaces(this SelectionSet selection, EditablePoly poly, List<int> faces)
    {
        faces.Clear();
        foreach (long face in selection.GetSelected(SubObjectLevel.Face))
        {
            if (poly.HasFace((int)face))
                faces.Add((int)face);
        }
        if (selection is { ActiveLevel: SubObjectLevel.Element, HasSelection: true })
            faces.AddRange(DeleteTargetResolver.ResolveFaces(poly, selection));
    }

    /// <summary>The selected items' vertices, each once for every item that it belongs to.</summary>
    public static void CollectCorners(this SelectionSet selection, EditablePoly poly, List<int> corners)
    {
        corners.Clear();
        var level = selection.ActiveLevel;
        if (level is SubObjectLevel.Face or SubObjectLevel.Element)
        {
            var faces = new List<int>();
            selection.CollectFaces(poly, faces);
            foreach (int face in faces)
                corners.AddRange(poly.GetLoop(face));
            return;
        }

        foreach (long id in selection.GetSelected(level))
        {
            if (level == SubObjectLevel.Vertex)
                corners.Add((int)id);
            else
                corners.AddRange(EdgeKey.Min(id), EdgeKey.Max(id));
        }
        corners.RemoveAll(vertex => !poly.HasVertex(vertex));
    }

    /// <summary>Deselects what an edit has removed. Raises no event when everything is still there.</summary>
    public static void DropMissing(this SelectionSet selection, EditablePoly? poly)
    {
        var level = selection.ActiveLevel;
        long[] missing = [.. selection.GetSelected(level).Where(id => poly is null || !Exists(poly, level, id))];
        if (missing.Length > 0)
            selection.ApplyMany(level, missing, SelectionMode.Subtract);
    }

    private static bool Exists(EditablePoly poly, SubObjectLevel level, long id) => level switch
    {
        SubObjectLevel.Vertex => poly.HasVertex((int)id),
        SubObjectLevel.Face => poly.HasFace((int)id),
        SubObjectLevel.Edge => poly.HasEdge(id),
        SubObjectLevel.Border => poly.TryGetEdge(id, out var edge) && edge.IsBorder,
        _ => id < poly.ElementCount,
    };
}
