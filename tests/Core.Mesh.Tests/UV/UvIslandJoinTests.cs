/*
 * Checks how faces are joined into UV islands when many of them meet on one edge. Stack makes such
 * meshes from a fixed seed, and PairByPair recomputes the islands and breaks by brute force as the
 * reference. The large cases instead bound the number of comparisons, the island count and the
 * saturated break count. A last test checks that side hashes stay spread for inputs chosen to
 * collide under a simple sum.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Tests.UV;

public class UvIslandJoinTests
{
    /// <summary>
    /// The layouts differ only at the third corner, so two copies always agree on the edge between
    /// their first two corners and may break on the other two.
    /// </summary>
    private static readonly Vector2[][] UvChoices = [[new(0, 0), new(1, 0), new(0, 1)], [new(0, 0), new(1, 0), new(0, 2)]];

    /// <summary>
    /// Copies of one triangle over the same three vertices, in either winding, with one of two UV layouts, some without UVs.
    /// </summary>
    private static EditablePoly Stack(int copies, int seed)
    {
        var random = new Random(seed);
        var poly = Samples.Of([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        for (int i = 0; i < copies; i++)
        {
            var uvs = UvChoices[random.Next(UvChoices.Length)];
            // About a quarter of the faces use vertices 3, 2, 1 instead and meet the others only
            // on edge 1-2. Their UVs there differ from those of the 0, 1, 2 faces, so the two
            // groups do not join.
            int[] loop = random.Next(4) == 0 ? [3, 2, 1] : [0, 1, 2];
            bool reversed = random.Next(2) == 0;
            int[] corners = reversed ? [loop[0], loop[2], loop[1]] : loop;
            // UVs are reordered together with the corners, so a vertex keeps its UV in either
            // winding and a reversed copy can still join.
            Vector2[] cornerUvs = reversed ? [uvs[0], uvs[2], uvs[1]] : uvs;
            poly.AddFace(corners, 1, random.Next(10) == 0 ? default : cornerUvs);
        }
        return poly;
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(9, 2)]
    [InlineData(40, 3)]
    [InlineData(300, 4)]
    public void ManyFacesOnAnEdgeJoinAndCountBreaksPairByPair(int copies, int seed)
    {
        var poly = Stack(copies, seed);
        var islands = UvIslandCache.Build(poly, null);
        var (expectedIslands, expectedBreaks) = PairByPair(poly);
        Assert.Equal(expectedIslands, islands.FaceIsland);
        Assert.Equal(expectedBreaks, islands.SeamEdgeCount);
    }

    [Fact]
    public void TwentyThousandFacesOnOneEdgeAreComparedOnceEach()
    {
        const int Copies = 20_000;
        var islands = UvIslandCache.Build(Stack(Copies, 5), null, out long comparisons);
        // A triangle has three sides, so the bound allows one comparison per side. Comparing pairs
        // would take about 200 million on a single edge.
        Assert.InRange(comparisons, 1, 3L * Copies);
        // Mapped faces form two islands, one per vertex triple, and each unmapped face stays
        // alone. About a tenth are unmapped, so some 2,000 islands are expected, well under the
        // limit of 4,000.
        Assert.InRange(islands.IslandCount, 3, Copies / 5);
        // Roughly 67,500 copies of each layout meet on an edge, giving over 4.5 billion broken
        // pairs. The count must stop at int.MaxValue rather than wrap.
        Assert.Equal(int.MaxValue, UvIslandCache.Build(Stack(200_000, 6), null).SeamEdgeCount);
    }

    [Fact]
    public void SidesWhoseUvsWereChosenToShareAFieldSumHashStillSpreadOverTheHashes()
    {
        // The sum that a generated hash makes of the fields: one V for each U that keeps it constant.
        const int Sides = 4_000, Multiplier = -1521134295;
        var low = new UvIslandCache.Corner(0, 0, 0);
        var sides = new List<UvIslandCache.SideCorners>();
        for (int i = 0; sides.Count < Sides; i++)
        {
            // Steps of 2^-20 from 1 are exact in a float, so the U values are distinct.
            float u = 1 + i * (1f / (1 << 20));
            // Solves bits(u) * Multiplier + bits(v) = 12345 for v in wrapping arithmetic. Results
            // that are zero or not finite are skipped below.
            float v = BitConverter.Int32BitsToSingle(unchecked(12345 - BitConverter.SingleToInt32Bits(u) * Multiplier));
            if (float.IsFinite(v) && v != 0)
                sides.Add(new(low, new UvIslandCache.Corner(1, u, v)));
        }

        Assert.Equal(Sides, sides.Distinct().Count());
        Assert.InRange(sides.Select(side => side.GetHashCode()).Distinct().Count(), Sides * 9 / 10, Sides);
    }

    /// <summary>The join as stated: every later side on an edge against every earlier one.</summary>
    private static (int[] Islands, int Breaks) PairByPair(EditablePoly poly)
    {
        var sides = new List<(long Key, int Face, (int, Vector2) Start, (int, Vector2) End)>();
        for (int face = 0; face < poly.FaceCount; face++)
        {
            var loop = poly.GetLoop(face);
            // Unmapped faces get placeholder UVs here, which are never compared because the pair
            // loop skips such faces.
            var uvs = poly.FaceHasCompleteUv(face) ? poly.GetLoopUvs(face).ToArray() : null;
            for (int i = 0; i < loop.Length; i++)
            {
                int next = (i + 1) % loop.Length;
                sides.Add((EdgeKey.Pack(loop[i], loop[next]), face, (loop[i], uvs?[i] ?? default), (loop[next], uvs?[next] ?? default)));
            }
        }

        int[] parent = [.. Enumerable.Range(0, poly.FaceCount)];
        int breaks = 0;
        foreach (var edge in sides.GroupBy(side => side.Key))
        {
            var list = edge.OrderBy(side => side.Face).ToList();
            for (int later = 1; later < list.Count; later++)
            {
                for (int earlier = 0; earlier < later; earlier++)
                {
                    var (a, b) = (list[later], list[earlier]);
                    if (!poly.FaceHasCompleteUv(a.Face) || !poly.FaceHasCompleteUv(b.Face))
                        continue;
                    // Vertex and UV must match at both ends, in either direction. A pair that
                    // differs counts as a break even if its faces join elsewhere: two mapped 0, 1,
                    // 2 copies with different layouts share an island through edge 0-1 and still
                    // add two breaks.
                    if ((a.Start == b.Start && a.End == b.End) || (a.Start == b.End && a.End == b.Start))
                        parent[Root(a.Face)] = Root(b.Face);
                    else
                        breaks++;
                }
            }
        }

        var ids = new Dictionary<int, int>();
        // Islands are numbered by their lowest face. TryAdd receives the count from before the
        // insertion, so after a success the new id is Count - 1.
        return ([.. Enumerable.Range(0, poly.FaceCount).Select(face => ids.TryAdd(Root(face), ids.Count) ? ids.Count - 1 : ids[Root(face)])], breaks);

        // Climbs to the face that is its own parent. Linking only roots keeps the chains free of
        // cycles.
        int Root(int face) => parent[face] == face ? face : Root(parent[face]);
    }
}
