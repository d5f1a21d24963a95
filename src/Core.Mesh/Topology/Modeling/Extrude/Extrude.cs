/*
 * Extrudes faces in place and computes the directions for extruding and push-pull. Apply settles
 * the face list and the group normal first, then hands over to ApplyShared, where neighbouring
 * faces keep sharing their lifted vertices, or to ApplyByPolygon, where each face is lifted by
 * itself. Both return one direction per added vertex in the order of adding, which is what ties
 * Directions to the vertex range in the result. The direction maps can be asked for alone and
 * leave the mesh unchanged.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velk.Core.Mesh.Topology;

/// <summary>Lifts faces and closes the gap to the rest of the mesh with side quads.</summary>
public static class Extrude
{
    internal const string NoFacesMessage = "挤出至少 1 个面";

    /// <summary>
    /// Both limits are squared lengths: an area vector counts above 1e-10, a sum of normals above
    /// 1e-6.
    /// </summary>
    private const float MinAreaSquared = 1e-20f;
    private const float MinDirectionSquared = 1e-12f;

    /// <summary>The selected faces keep their indices and become the caps. Vertices that only they used stay, unused.</summary>
    /// <remarks>Requires at least one face, each in the mesh. Checks everything before it changes the mesh.</remarks>
    /// <exception cref="ArgumentException">No faces ("挤出至少 1 个面"), or a face outside the mesh.</exception>
    public static ExtrudeResult Apply(EditablePoly poly, IReadOnlyList<int>? faceIndices, float height, ExtrudeMode mode)
    {
        ArgumentNullException.ThrowIfNull(poly);
        int[] faces = NormalizeFaces(poly, faceIndices);
        int faceStart = poly.FaceCount, vertStart = poly.VertexCount;
        var normal = GroupNormal(poly, faces);
        var directions = mode == ExtrudeMode.ByPolygon
            ? ApplyByPolygon(poly, faces, height, normal)
            : ApplyShared(poly, faces, height, mode, normal);
        return new(faceStart, poly.FaceCount, vertStart, poly.VertexCount, [.. directions], normal, faces.Length);
    }

    /// <summary>The area-weighted unit normal; where the faces cancel, that of the first one with any area.</summary>
    public static Vector3 GroupNormal(EditablePoly poly, [NotNull] IReadOnlyList<int>? faceIndices)
    {
        ArgumentNullException.ThrowIfNull(poly);
        Refuse.ArgumentIf(faceIndices is not { Count: > 0 }, "至少 1 个面", nameof(faceIndices));
        var sum = Vector3.Zero;
        Vector3? fallback = null;
        // Indices outside the mesh are passed over here, whereas Apply refuses them.
        foreach (int face in faceIndices.Where(poly.HasFace))
        {
            var area = ObjectOps.NewellAreaVector(poly, face);
            sum += area;
            fallback ??= Unit(area, MinAreaSquared);
        }
        // Two opposite faces of a box sum to zero, so the normal of the first one is used; if no
        // face has any area, the answer is the Y axis.
        return Unit(sum, MinDirectionSquared) ?? fallback ?? Vector3.UnitY;
    }

    /// <summary>For each vertex, the average unit normal of its listed faces. Faces without area are left out.</summary>
    public static Dictionary<int, Vector3> VertexDirectionMap(EditablePoly poly, IReadOnlyList<int>? faceIndices)
    {
        var groupNormal = GroupNormal(poly, faceIndices);
        Dictionary<int, Vector3> sums = [];
        foreach (int face in faceIndices.Where(poly.HasFace))
        {
            if (Unit(ObjectOps.NewellAreaVector(poly, face), MinAreaSquared) is not { } normal)
                continue;
            // Adding unit normals makes large and small faces count alike. At a cube corner with
            // its three faces selected the result is (1, 1, 1) / √3, so a height of 1 lifts each
            // of those faces by about 0.58.
            foreach (int vertex in poly.GetLoop(face))
                sums[vertex] = sums.GetValueOrDefault(vertex) + normal;
        }
        return sums.ToDictionary(sum => sum.Key, sum => Unit(sum.Value, MinDirectionSquared) ?? groupNormal);
    }

    public static Dictionary<int, Vector3> PushPullDirectionMap(
        EditablePoly poly, IReadOnlyList<int>? faceIndices, PushPullMode mode)
    {
        if (mode != PushPullMode.GroupNormal)
            return VertexDirectionMap(poly, faceIndices);
        var normal = GroupNormal(poly, faceIndices);
        // Covers the vertices of faces without area too, which VertexDirectionMap can leave out.
        return faceIndices.Where(poly.HasFace).SelectMany(poly.CopyLoop).Distinct().ToDictionary(vertex => vertex, _ => normal);
    }

    private static int[] NormalizeFaces(EditablePoly poly, IReadOnlyList<int>? faceIndices)
    {
        Refuse.ArgumentIf(faceIndices is not { Count: > 0 }, NoFacesMessage, nameof(faceIndices));
        foreach (int face in faceIndices)
        {
            if (!poly.HasFace(face))
                throw new ArgumentOutOfRangeException(nameof(faceIndices), $"face {face} out of range");
        }
        // Duplicates have to go, as a face handled twice would be lifted twice.
        return [.. faceIndices.Distinct().Order()];
    }

    private static List<Vector3> ApplyShared(EditablePoly poly, int[] faces, float height, ExtrudeMode mode, Vector3 normal)
    {
        var localDirections = mode == ExtrudeMode.LocalNormal ? VertexDirectionMap(poly, faces) : [];
        // Taken before the loops change, so that the borders name the old vertices. The table sees
        // the selected faces alone, so an edge is a border here even if an unselected face lies
        // beyond it.
        var edges = EdgeUseTable.Of(poly, faces);
        Dictionary<int, int> lifted = [];
        List<Vector3> directions = [];
        Converter<int, int> lift = Lift;
        foreach (int face in faces)
            poly.SetFaceLoop(face, Array.ConvertAll(poly.CopyLoop(face), lift));
        // An edge between two selected faces gets no side quad, because both faces rise with the
        // same lifted vertices.
        foreach (var edge in edges.Borders)
            poly.AddRingFace(edge.From, edge.To, lifted[edge.From], lifted[edge.To], smoothing: 0);
        return directions;

        int Lift(int vertex)
        {
            if (lifted.TryGetValue(vertex, out int copy))
                return copy;
            // The map is empty in Group mode, and in LocalNormal mode it lacks vertices whose
            // selected faces have no area; both cases fall back to the group normal.
            var direction = localDirections.GetValueOrDefault(vertex, normal);
            // Has to stay in step with AddVertex below, since entry i describes the i-th new
            // vertex.
            directions.Add(direction);
            return lifted[vertex] = poly.AddVertex(poly.GetPosition(vertex) + direction * height);
        }
    }

    private static List<Vector3> ApplyByPolygon(EditablePoly poly, int[] faces, float height, Vector3 normal)
    {
        List<Vector3> directions = [];
        foreach (int face in faces)
        {
            var direction = ObjectOps.NewellAreaVector(poly, face).NormalizeOr(normal);
            var positions = Array.ConvertAll(poly.CopyLoop(face), vertex => poly.GetPosition(vertex) + direction * height);
            poly.DetachWithRing(face, positions, ringSmoothing: 0);
            // One entry per corner: a vertex shared by two selected faces is lifted once for each
            // of them.
            directions.AddRange(Enumerable.Repeat(direction, positions.Length));
        }
        return directions;
    }

    private static Vector3? Unit(Vector3 vector, float minLengthSquared) =>
        vector.LengthSquared() > minLengthSquared ? vector / vector.Length() : null;
}
