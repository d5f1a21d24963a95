using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velk.Core.Mesh.UV;

public static class UvIslandCache
{
    // Up to this many sides an edge compares its sides in pairs; beyond it they are grouped by their corners.
    private const int PairwiseSides = 8;

    /// <summary>
    /// Partitions the faces into islands. With a seam set, even an empty one, these are the connected pieces that the seams
    /// leave; without one they are the charts that the current UVs already form.
    /// </summary>
    public static UvIslands Build(EditablePoly poly, UvSeamSet? seams) => Build(poly, seams, out _);

    /// <param name="comparisons">How many times two sides, or a side and a group of them, were compared.</param>
    internal static UvIslands Build(EditablePoly poly, UvSeamSet? seams, out long comparisons)
    {
        ArgumentNullException.ThrowIfNull(poly);
        var sides = new FaceSides(poly);
        var hasUv = new bool[poly.FaceCount];
        for (int face = 0; face < hasUv.Length; face++)
            hasUv[face] = poly.FaceHasCompleteUv(face);

        int[] parent = UnionFind.Create(poly.FaceCount);
        comparisons = 0;
        int seamEdgeCount = seams?.Count ?? JoinContinuousUvs(poly, sides, hasUv, parent, ref comparisons);
        if (seams is not null)
            JoinBetweenSeams(sides, seams, parent);
        int[] faceIsland = UnionFind.NumberSets(parent, out int islandCount);
        return Measure(poly, hasUv, faceIsland, islandCount, seamEdgeCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>
    /// Joins the faces whose sides on an edge carry the same corners, and returns the number of pairs of UV-complete sides
    /// that do not (saturating).
    /// </summary>
    private static int JoinContinuousUvs(
        EditablePoly poly, FaceSides sides, bool[] hasUv, int[] parent, ref long comparisons)
    {
        long breaks = 0;
        Dictionary<SideCorners, (int Face, long Count)>? groups = null;
        for (int edge = 0; edge < sides.EdgeCount; edge++)
        {
            var onEdge = sides.SidesOf(edge);
            breaks += onEdge.Length <= PairwiseSides
                ? JoinPairwise(poly, sides, hasUv, parent, onEdge, ref comparisons)
                : JoinByCorners(poly, sides, hasUv, parent, onEdge, groups ??= [], ref comparisons);
        }
        return (int)Math.Min(breaks, int.MaxValue);
    }

    private static int JoinPairwise(
        EditablePoly poly, FaceSides sides, bool[] hasUv, int[] parent, ReadOnlySpan<int> onEdge, ref long comparisons)
    {
        int breaks = 0;
        for (int later = 1; later < onEdge.Length; later++)
        {
            int side = onEdge[later];
            foreach (int earlier in onEdge[..later])
            {
                if (!hasUv[sides.Face[side]] || !hasUv[sides.Face[earlier]])
                    continue;
                comparisons++;
                if (SideCorners.Of(poly, sides, side) == SideCorners.Of(poly, sides, earlier))
                    UnionFind.Union(parent, sides.Face[earlier], sides.Face[side]);
                else
                    breaks++;
            }
        }
        return breaks;
    }

    // Matching corners make an equivalence, so each side needs comparing with its group only; every pair of UV-complete
    // sides outside one group is a break.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long JoinByCorners(
        EditablePoly poly, FaceSides sides, bool[] hasUv, int[] parent, ReadOnlySpan<int> onEdge,
        Dictionary<SideCorners, (int Face, long Count)> groups, ref long comparisons)
    {
        groups.Clear();
        long withUv = 0, joined = 0;
        foreach (int side in onEdge)
        {
            int face = sides.Face[side];
            if (!hasUv[face])
                continue;
            comparisons++;
            ref var group = ref CollectionsMarshal.GetValueRefOrAddDefault(groups, SideCorners.Of(poly, sides, side), out bool seen);
            if (seen)
                UnionFind.Union(parent, group.Face, face);
            else
                group.Face = face;
            joined += group.Count++;
            withUv++;
        }
        return withUv * (withUv - 1) / 2 - joined;
    }

    /// <summary>The two corners of a side, in either order: sides match whichever way their faces run.</summary>
    internal readonly record struct SideCorners(Corner Low, Corner High)
    {
        // The generated hash is a fixed sum of the fields, so UVs chosen in a file could give every side of an edge one hash.
        public override int GetHashCode() => HashCode.Combine(Low.Vertex, Low.U, Low.V, High.Vertex, High.U, High.V);

        public static SideCorners Of(EditablePoly poly, FaceSides sides, int side)
        {
            var (start, end) = (Corner.Of(poly, side), Corner.Of(poly, sides.End[side]));
            return start.CompareTo(end) <= 0 ? new(start, end) : new(end, start);
        }
    }

    /// <summary>A corner's vertex and UV; minus zero is made plus zero, so that equal corners hash alike.</summary>
    internal readonly record struct Corner(int Vertex, float U, float V) : IComparable<Corner>
    {
        public static Corner Of(EditablePoly poly, int corner)
        {
            var uv = poly.CornerUvs[corner];
            return new Corner(poly.CornerVertices[corner], uv.X + 0f, uv.Y + 0f);
        }

        public int CompareTo(Corner other) =>
            Vertex != other.Vertex ? Vertex.CompareTo(other.Vertex)
            : U != other.U ? U.CompareTo(other.U)
            : V.CompareTo(other.V);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
