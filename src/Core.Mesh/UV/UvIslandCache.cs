namespace Velk.Core.Mesh.UV;

public static class UvIslandCache
{
    /// <summary>
    /// Partitions the faces into islands. With a seam set, even an empty one, these are the connected pieces that the seams
    /// leave; without one they are the charts that the current UVs already form.
    /// </summary>
    public static UvIslands Build(EditablePoly poly, UvSeamSet? seams)
    {
        ArgumentNullException.ThrowIfNull(poly);
        var sides = new FaceSides(poly);
        var hasUv = new bool[poly.FaceCount];
        for (int face = 0; face < hasUv.Length; face++)
            hasUv[face] = poly.FaceHasCompleteUv(face);

        int[] parent = UnionFind.Create(poly.FaceCount);
        int seamEdgeCount = seams?.Count ?? JoinContinuousUvs(poly, sides, hasUv, parent);
        if (seams is not null)
            JoinBetweenSeams(sides, seams, parent);
        int[] faceIsland = UnionFind.NumberSets(parent, out int islandCount);
        return Measure(poly, hasUv, faceIsland, islandCount, seamEdgeCount);
    }

    private static void JoinBetweenSeams(FaceSides sides, UvSeamSet seams, int[] parent)
    {
        for (int edge = 0; edge < sides.EdgeCount; edge++)
        {
            if (sides.IsSeam(edge, seams))
                continue;
            var onEdge = sides.SidesOf(edge);
            foreach (int side in onEdge[1..])
                UnionFind.Union(parent, sides.Face[onEdge[0]], sides.Face[side]);
        }
    }

    /// <summary>Returns the number of neighbouring pairs whose UVs break at their edge.</summary>
    private static int JoinContinuousUvs(EditablePoly poly, FaceSides sides, bool[] hasUv, int[] parent)
    {
        int breaks = 0;
        for (int side = 0; side < sides.Face.Length; side++)
        {
            foreach (int earlier in sides.SidesOf(sides.Edge[side]))
            {
                if (earlier == side)
                    break;
                if (!hasUv[sides.Face[side]] || !hasUv[sides.Face[earlier]])
                    continue;
                if (Continues(side, earlier))
                    UnionFind.Union(parent, sides.Face[earlier], sides.Face[side]);
                else
                    breaks++;
            }
        }
        return breaks;

        bool Continues(int a, int b) =>
            (Same(a, sides.End[b]) && Same(sides.End[a], b)) || (Same(a, b) && Same(sides.End[a], sides.End[b]));

        bool Same(int a, int b) => poly.CornerVertices[a] == poly.CornerVertices[b] && poly.CornerUvs[a] == poly.CornerUvs[b];
    }

    private static UvIslands Measure(EditablePoly poly, bool[] faceHasUv, int[] faceIsland, int islandCount, int seamEdgeCount)
    {
        var faces = new List<int>[islandCount];
        var hasUv = new bool[islandCount];
        var areas = new float[islandCount];
        var boxes = new UvBox[islandCount];
        Array.Fill(boxes, UvBox.Empty);
        for (int face = 0; face < faceIsland.Length; face++)
        {
            int island = faceIsland[face];
            // A face without complete UVs counts as lying at the origin.
            ReadOnlySpan<Vector2> uvs = faceHasUv[face] ? poly.GetLoopUvs(face) : default;
            (faces[island] ??= []).Add(face);
            hasUv[island] |= faceHasUv[face];
            areas[island] += UvArea.Of(uvs);
            boxes[island] = boxes[island].Union(UvBox.Of(uvs).OrZero);
        }

        return new UvIslands
        {
            FaceIsland = faceIsland,
            IslandCount = islandCount,
            IslandHasUv = hasUv,
            FacesOfIsland = faces,
            IslandMin = Array.ConvertAll(boxes, box => box.Min),
            IslandMax = Array.ConvertAll(boxes, box => box.Max),
            IslandUvArea = areas,
            SeamEdgeCount = seamEdgeCount,
        };
    }
}
