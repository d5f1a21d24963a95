/*
 * Joins the midpoints of selected edges by cutting the faces that hold them, once a Survey of the
 * mesh has found which edges and faces qualify. Diagnose and Connect each build their own Survey,
 * so Connect depends on no earlier call and refuses before it changes anything. Connect then adds
 * the midpoints, lets SplitFace work out the pieces from the old faces, removes those faces and
 * appends the pieces. Edges with more than two faces are left out and counted, and stop the
 * operation only if too few others remain.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>Splits every face that holds two or more selected edges through their midpoints.</summary>
public static class ConnectEdges
{
    public static ConnectEdgesRejectReason Diagnose(
        EditablePoly? poly, IReadOnlyList<long>? selectedEdges, out List<int> splittableFaces, out int skippedNonManifold)
    {
        var survey = new Survey(poly, selectedEdges);
        (splittableFaces, skippedNonManifold) = (survey.Splittable, survey.Skipped);
        return survey.Reason;
    }

    public static bool CanConnect(EditablePoly? poly, IReadOnlyList<long>? selectedEdges, out List<int> splittableFaces) =>
        Diagnose(poly, selectedEdges, out splittableFaces, out _) == ConnectEdgesRejectReason.None;

    public static string RejectText(ConnectEdgesRejectReason reason) => reason switch
    {
        ConnectEdgesRejectReason.TooFewEdges => "至少需要 2 条边",
        ConnectEdgesRejectReason.NonManifoldSkipped => "非流形边暂不支持连接",
        ConnectEdgesRejectReason.NoSharedFace => "选中边不在同一面上，无法连接",
        _ => "无法连接",
    };

    /// <summary>Neighbours of the split faces gain the midpoints too, so that no T-junction remains.</summary>
    /// <remarks>Requires what <see cref="CanConnect"/> answers true for.</remarks>
    /// <exception cref="InvalidOperationException">The reason that <see cref="Diagnose"/> gives, as its <see cref="RejectText"/>.</exception>
    public static ConnectEdgesResult Connect(EditablePoly poly, IReadOnlyList<long>? selectedEdges)
    {
        ArgumentNullException.ThrowIfNull(poly);
        var survey = new Survey(poly, selectedEdges);
        Refuse.OperationIf(survey.Reason != ConnectEdgesRejectReason.None, RejectText(survey.Reason));

        int vertStart = poly.VertexCount;
        Dictionary<long, int> midpoints = new(PackedKeyComparer.Instance);
        // Halves just the edges of splittable faces; a selected edge with no split face beside it
        // stays whole. Two faces that share an edge find the same midpoint in the map, so they
        // stay joined.
        foreach (long key in survey.Splittable.SelectMany(face => survey.UsableEdges[face]))
        {
            if (!midpoints.ContainsKey(key))
                midpoints[key] = poly.AddVertex((poly.GetPosition(EdgeKey.Min(key)) + poly.GetPosition(EdgeKey.Max(key))) * 0.5f);
        }

        // A face with one usable edge is not split, but it needs the new corner when the face
        // across that edge is.
        var neighbours = survey.UsableEdges.Where(face => face.Count() == 1 && midpoints.ContainsKey(face.First()));
        List<int> replaced = [.. survey.Splittable, .. neighbours.Select(face => face.Key)];
        // The pieces are built before the removal, because the indices in replaced refer to the
        // old face list. Split faces come first in it, which gives NewFaces its order.
        List<FaceData> pieces = [.. replaced.SelectMany(face => SplitFace(FaceData.Read(poly, face), midpoints))];
        poly.RemoveFaces(replaced);
        var newFaces = pieces.ConvertAll(piece => piece.AddTo(poly));
        return new(vertStart, poly.VertexCount, survey.Splittable, newFaces, midpoints, survey.Skipped);
    }

    /// <summary>One midpoint adds a corner; two halve the face; more cut off a piece each and leave a centre.</summary>
    private static List<FaceData> SplitFace(FaceData face, Dictionary<long, int> midpoints)
    {
        List<FaceCorner> corners = [];
        List<int> cuts = [];
        for (int i = 0; i < face.Count; i++)
        {
            corners.Add(face[i]);
            if (!midpoints.TryGetValue(face.EdgeKeyAt(i), out int midpoint))
                continue;
            // Remembers the place of the midpoint in the extended corner list, not the index of
            // the edge.
            cuts.Add(corners.Count);
            corners.Add(face[i].Toward(face[i + 1], midpoint, 0.5f));
        }

        var whole = new FaceData([.. corners], face.Smoothing);
        if (cuts.Count == 1)
            return [whole];
        // Each piece runs from one midpoint to the next, and the last wraps round to the first. A
        // quad cut on its edges 0 and 2 has cuts 1 and 4, which gives the pieces 1 to 4 and 4 to 1
        // with four corners each.
        List<FaceData> pieces = [.. cuts.Select((cut, i) => whole.Between(cut, cuts[(i + 1) % cuts.Count]))];
        // With three or more cuts the pieces above cover just the outer corners: a quad cut on all
        // four edges gives four triangles and this centre quad.
        if (cuts.Count > 2)
            pieces.Add(new([.. cuts.Select(cut => whole[cut])], face.Smoothing));
        return pieces;
    }

    /// <summary>Where the selected edges lie, found in one pass over the mesh.</summary>
    private sealed class Survey
    {
        public Survey(EditablePoly? poly, IReadOnlyList<long>? selected)
        {
            // A null mesh or fewer than two entries gives no uses, which ends as TooFewEdges
            // below.
            var uses = poly is not null && selected is { Count: > 1 } ? FindUses(poly, SeamKeys.ToSet(selected)) : [];
            // Distinct lets a face that passes an edge twice count once, so the value is the
            // number of faces at the edge.
            var faceCounts = uses.Distinct().CountBy(use => use.Key, PackedKeyComparer.Instance).ToList();
            var usable = SeamKeys.ToSet(faceCounts.Where(edge => edge.Value <= 2).Select(edge => edge.Key));
            Skipped = faceCounts.Count - usable.Count;
            UsableEdges = uses.Where(use => usable.Contains(use.Key)).ToLookup(use => use.Face, use => use.Key);
            if (usable.Count < 2)
            {
                // Of three selected edges with two non-manifold, one is usable; the reason then
                // names the skipped edges, not the size of the selection.
                Reason = Skipped > 0 ? ConnectEdgesRejectReason.NonManifoldSkipped : ConnectEdgesRejectReason.TooFewEdges;
                return;
            }
            Splittable.AddRange(UsableEdges.Where(face => face.Count() > 1).Select(face => face.Key));
            Reason = Splittable.Count > 0 ? ConnectEdgesRejectReason.None : ConnectEdgesRejectReason.NoSharedFace;
        }

        public ConnectEdgesRejectReason Reason { get; }

        public int Skipped { get; }

        public List<int> Splittable { get; } = [];

        /// <summary>The selected manifold edges of each face, in face order and corner order.</summary>
        public ILookup<int, long> UsableEdges { get; }

        private static List<(int Face, long Key)> FindUses(EditablePoly poly, HashSet<long> selected)
        {
            List<(int, long)> uses = [];
            for (int face = 0; face < poly.FaceCount; face++)
            {
                var loop = poly.GetLoop(face);
                for (int i = 0; i < loop.Length; i++)
                {
                    long key = EdgeKey.OfCorner(loop, i);
                    if (selected.Contains(key))
                        uses.Add((face, key));
                }
            }
            return uses;
        }
    }
}
