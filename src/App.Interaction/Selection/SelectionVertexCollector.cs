/*
 * Turns a selection at any sub-object level into the vertex indices it covers. Each level is
 * reduced to one mark per mesh vertex and the marks are read back in index order, so a vertex
 * shared by several selected items comes out once.
 */
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

public static class SelectionVertexCollector
{
    /// <summary>
    /// The vertices that a transform of the selection moves, ascending. Ids the mesh no longer has are skipped.
    /// </summary>
    public static List<int> Collect(EditablePoly? poly, SelectionSet? sel)
    {
        if (poly is null || sel is not { HasSelection: true })
            return [];

        var selected = sel.GetSelected(sel.ActiveLevel);
        // Edges 2-5 and 5-7 mark 5 twice and yield 2, 5, 7. The last arm gets faces and elements
        // only, since the object level never has a selection and has already returned.
        return IdMarks.ToAscending(sel.ActiveLevel switch
        {
            SubObjectLevel.Vertex => IdMarks.From(selected, poly.VertexCount),
            SubObjectLevel.Edge or SubObjectLevel.Border => IdMarks.From(EdgeEnds(selected), poly.VertexCount),
            _ => MarkCorners(poly, DeleteTargetResolver.ResolveFaces(poly, sel)),
        });
    }

    private static IEnumerable<long> EdgeEnds(IEnumerable<long> keys)
    {
        foreach (var key in keys)
        {
            yield return EdgeKey.Min(key);
            yield return EdgeKey.Max(key);
        }
    }

    private static bool[] MarkCorners(EditablePoly poly, List<int> faces)
    {
        var marks = new bool[poly.VertexCount];
        foreach (var face in faces)
        {
            foreach (var vertex in poly.GetLoop(face))
                marks[vertex] = true;
        }
        return marks;
    }
}
