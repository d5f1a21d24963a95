/*
 * Insets faces in place by a ratio. Apply cleans the selection, then either shrinks each face
 * toward its own centroid or moves the outline of the whole selection as one patch, and reports
 * what was appended as index ranges. ResultOutline computes the positions through the same helpers
 * without editing, so a change to ShrunkenCorners or ShrunkenOutline reaches both. The group path
 * collects edges and positions before it rewrites loops, because the old border has to be known to
 * build the ring.
 */
namespace Velk.Core.Mesh.Topology;

/// <summary>Shrinks faces a fraction of the way to their centre and fills the ring left over with quads.</summary>
public static class Inset
{
    /// <summary>
    /// Squared length: an inward step shorter than 1e-6 counts as none, and the vertex keeps its
    /// place.
    /// </summary>
    private const float MinInwardSquared = 1e-12f;

    /// <summary>The selected faces keep their indices and become the inner faces. Indices outside the mesh are dropped.</summary>
    /// <remarks>Requires a ratio strictly between 0 and 1 and at least one face in the mesh. Crossing outlines are not tested.</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The ratio is outside (0, 1).</exception>
    /// <exception cref="InvalidOperationException">No faces, or none in the mesh.</exception>
    public static InsetResult Apply(EditablePoly poly, IReadOnlyList<int>? faceIndices, float t, InsetMode mode)
    {
        ArgumentNullException.ThrowIfNull(poly);
        if (t is not (> 0 and < 1))
            throw new ArgumentOutOfRangeException(nameof(t), "收缩比例须在 (0,1)");
        Refuse.OperationIf(faceIndices is not { Count: > 0 }, "Inset 需 ≥1 个选中面");
        int[] faces = Normalize(poly, faceIndices);
        Refuse.OperationIf(faces.Length == 0, "Inset 需 ≥1 个有效选中面");

        // Taken before the edit; with the counts afterwards they bound the half-open ranges, e.g.
        // 6 faces before and 10 after give faces 6 to 9.
        int faceStart = poly.FaceCount, vertStart = poly.VertexCount;
        if (IsPerPolygon(faces, mode))
            ApplyByPolygon(poly, faces, t);
        else
            ApplyGroup(poly, faces, t);
        return new(faceStart, poly.FaceCount, vertStart, poly.VertexCount);
    }

    public static InsetResult InsetFace(EditablePoly poly, int faceIndex, float t) =>
        Apply(poly, [faceIndex], t, InsetMode.ByPolygon);

    /// <summary>The positions that <see cref="Apply"/> would give its new vertices, in the same order. Never throws.</summary>
    public static Vector3[] ResultOutline(EditablePoly? poly, IReadOnlyList<int>? faceIndices, float t, InsetMode mode)
    {
        if (poly is null || faceIndices is null)
            return [];
        // An empty selection yields an empty array: the group centroid is NaN then, but there is
        // no outline vertex to use it.
        int[] faces = Normalize(poly, faceIndices);
        return IsPerPolygon(faces, mode)
            ? [.. faces.SelectMany(face => ShrunkenCorners(poly, face, t))]
            : [.. ShrunkenOutline(poly, faces, EdgeUseTable.Of(poly, faces), t).Select(point => point.Position)];
    }

    /// <summary>
    /// Sorting fixes the order in which new vertices arise, whatever the order of the selection.
    /// </summary>
    private static int[] Normalize(EditablePoly poly, IReadOnlyList<int> faceIndices) =>
        [.. faceIndices.Where(poly.HasFace).Distinct().Order()];

    /// <summary>
    /// A single face takes the per-face path even in group mode, so it moves straight to its
    /// centroid without the tangent-plane projection.
    /// </summary>
    private static bool IsPerPolygon(int[] faces, InsetMode mode) => mode == InsetMode.ByPolygon || faces.Length == 1;

    private static void ApplyByPolygon(EditablePoly poly, int[] faces, float t)
    {
        foreach (int face in faces)
        {
            if (ShrunkenCorners(poly, face, t) is { Length: > 0 } positions)
                poly.DetachWithRing(face, positions, poly.GetSmoothingGroups(face));
        }
    }

    private static Vector3[] ShrunkenCorners(EditablePoly poly, int face, float t)
    {
        var positions = Array.ConvertAll(poly.CopyLoop(face), poly.GetPosition);
        if (positions.Length < 3)
            return [];
        var centroid = Centroid(positions);
        // With t = 0.25 and the centroid at the origin, a corner at (4, 0, 0) lands on (3, 0, 0).
        return Array.ConvertAll(positions, position => position + (centroid - position) * t);
    }

    private static void ApplyGroup(EditablePoly poly, int[] faces, float t)
    {
        var edges = EdgeUseTable.Of(poly, faces);
        var moved = ShrunkenOutline(poly, faces, edges, t)
            .ToDictionary(point => point.Vertex, point => poly.AddVertex(point.Position));
        // Vertices missing from the map, inside the patch or too close to move, keep their index.
        foreach (int face in faces)
            poly.SetFaceLoop(face, Array.ConvertAll(poly.CopyLoop(face), vertex => moved.GetValueOrDefault(vertex, vertex)));
        foreach (var edge in edges.Borders)
        {
            if (moved.TryGetValue(edge.From, out int from) && moved.TryGetValue(edge.To, out int to))
                poly.AddRingFace(edge.From, edge.To, from, to, poly.GetSmoothingGroups(edge.Face));
        }
    }

    /// <summary>Moves each outline vertex toward the region's centroid within its tangent plane, where it can.</summary>
    private static List<(int Vertex, Vector3 Position)> ShrunkenOutline(
        EditablePoly poly, int[] faces, EdgeUseTable edges, float t)
    {
        // Averages corners, not distinct vertices: a vertex shared by two selected faces counts
        // twice.
        var centroid = Centroid([.. faces.SelectMany(poly.CopyLoop).Select(poly.GetPosition)]);
        List<(int, Vector3)> outline = [];
        foreach (var (vertex, normalSum) in OutlineNormals(poly, faces, edges))
        {
            var position = poly.GetPosition(vertex);
            var normal = normalSum.NormalizeOr(Vector3.Zero);
            var inward = centroid - position;
            // Removing the part along the normal keeps the step in the tangent plane; a zero
            // normal removes nothing.
            inward -= normal * Vector3.Dot(inward, normal);
            if (inward.LengthSquared() >= MinInwardSquared)
                outline.Add((vertex, position + inward * t));
        }
        return outline;
    }

    private static Dictionary<int, Vector3> OutlineNormals(EditablePoly poly, int[] faces, EdgeUseTable edges)
    {
        Dictionary<int, Vector3> sums = [];
        foreach (int face in faces)
        {
            var normal = ObjectOps.NewellAreaVector(poly, face).NormalizeOr(Vector3.UnitY);
            var loop = poly.GetLoop(face);
            for (int i = 0, previous = loop.Length - 1; i < loop.Length; previous = i++)
            {
                // A corner is on the outline if either of its two edges is a border. Each such
                // face adds a unit normal, so large faces weigh no more than small ones.
                if (edges[EdgeKey.OfCorner(loop, i)].IsBorder || edges[EdgeKey.OfCorner(loop, previous)].IsBorder)
                    sums[loop[i]] = sums.GetValueOrDefault(loop[i]) + normal;
            }
        }
        return sums;
    }

    private static Vector3 Centroid(Vector3[] positions) => positions.Aggregate(Vector3.Zero, Vector3.Add) / positions.Length;
}
