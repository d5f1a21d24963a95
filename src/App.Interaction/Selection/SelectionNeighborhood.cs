/*
 * Grows or shrinks a selection by adjacency: vertices are neighbours along a face side, faces
 * across a shared one. For these two levels a Survey records whether each id lies beside something
 * selected and beside something outside, and Result reads the new selection from those flags.
 * Edges are handed to a temporary EdgeSelectionTopology instead.
 */
using System.Runtime.InteropServices;
using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>Grows or shrinks a vertex, edge or face selection by one ring of neighbours.</summary>
public static class SelectionNeighborhood
{
    /// <summary>The new selection in ascending order; empty at the other levels.</summary>
    /// <exception cref="ArgumentException">At edge level, the mesh exceeds a size budget.</exception>
    public static List<long> Transform(EditablePoly? poly, SubObjectLevel level, IReadOnlyCollection<long>? selected, bool grow)
    {
        if (poly is null || selected is null)
            return [];
        return level switch
        {
            SubObjectLevel.Edge => new EdgeSelectionTopology(poly).Neighborhood(selected, grow),
            SubObjectLevel.Vertex => SurveyVertices(poly, selected).Result(grow),
            SubObjectLevel.Face => SurveyFaces(poly, selected).Result(grow),
            _ => [],
        };
    }

    private static Survey SurveyVertices(EditablePoly poly, IReadOnlyCollection<long> selected)
    {
        var survey = new Survey(poly.VertexCount, selected);
        foreach (var (_, a, b) in FaceSides(poly))
        {
            // Each side informs both of its ends, since either may be the selected one.
            survey.Note(a, besideSelected: survey.Selected[b], besideOutside: !survey.Selected[b]);
            survey.Note(b, besideSelected: survey.Selected[a], besideOutside: !survey.Selected[a]);
        }
        return survey;
    }

    private static Survey SurveyFaces(EditablePoly poly, IReadOnlyCollection<long> selected)
    {
        var survey = new Survey(poly.FaceCount, selected);
        // For each edge: the number of faces on it, how many of those are selected, and the last
        // face counted.
        var uses = new Dictionary<long, (int Faces, int Selected, int LastFace)>(PackedKeyComparer.Instance);
        foreach (var (face, a, b) in FaceSides(poly))
        {
            ref var use = ref CollectionsMarshal.GetValueRefOrAddDefault(uses, EdgeKey.Pack(a, b), out var known);
            // The known test is needed because a new entry starts with LastFace 0, which would
            // make face 0 look counted already. The LastFace test keeps a face that uses an edge
            // twice from counting as two.
            if (!known || use.LastFace != face)
                use = (use.Faces + 1, use.Selected + (survey.Selected[face] ? 1 : 0), face);
        }
        // A second pass is needed because the counts of an edge are complete only after all faces
        // have been seen.
        foreach (var (face, a, b) in FaceSides(poly))
        {
            var use = uses[EdgeKey.Pack(a, b)];
            var isOpenBorder = use.Faces == 1;
            // With two faces on an edge and one selected, both flags are set: the unselected face
            // can grow in and the selected one is peeled off. An open border counts as outside, so
            // shrinking also removes selected faces at the rim of the mesh.
            survey.Note(face, besideSelected: use.Selected > 0, besideOutside: isOpenBorder || use.Selected < use.Faces);
        }
        return survey;
    }

    private static IEnumerable<(int Face, int A, int B)> FaceSides(EditablePoly poly)
    {
        for (var face = 0; face < poly.FaceCount; face++)
        {
            var view = poly.GetFace(face);
            for (var corner = 0; corner < view.LoopCount; corner++)
            {
                int a = view.LoopVerts[corner], b = view.LoopVerts[(corner + 1) % view.LoopCount];
                // The cast turns a negative index into a huge number, so one comparison rejects
                // both ends of the range. Survey indexes its arrays by these ids and relies on
                // this.
                if (a != b && (uint)a < poly.VertexCount && (uint)b < poly.VertexCount)
                    yield return (face, a, b);
            }
        }
    }

    /// <summary>For each id, whether it is selected and what it borders on.</summary>
    private sealed class Survey(int count, IReadOnlyCollection<long> selected)
    {
        private readonly bool[] _besideSelected = new bool[count];
        private readonly bool[] _besideOutside = new bool[count];

        public bool[] Selected { get; } = IdMarks.From(selected, count);

        public void Note(int id, bool besideSelected, bool besideOutside)
        {
            _besideSelected[id] |= besideSelected;
            _besideOutside[id] |= besideOutside;
        }

        public List<long> Result(bool grow)
        {
            var ids = new List<long>();
            for (var id = 0; id < count; id++)
            {
                // Shrinking also asks for a selected neighbour, so an id with no sides at all is
                // dropped, while growing keeps it if it was selected.
                if (grow ? Selected[id] || _besideSelected[id] : Selected[id] && _besideSelected[id] && !_besideOutside[id])
                    ids.Add(id);
            }
            return ids;
        }
    }
}
