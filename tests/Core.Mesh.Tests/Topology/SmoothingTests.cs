/*
 * Covers automatic smoothing by angle, the grid that shows and toggles smoothing bits, and the
 * choice of target faces. Small hand-made meshes pin exact masks, while Crowd builds random faces
 * around one edge for comparison with PairByPair, a slow reference. Both AutoByAngle and
 * PairByPair write masks into the mesh they are given, so a comparison needs two equal meshes.
 */
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class SmoothingTests
{
    /// <summary>
    /// The cube's faces meet at 90 degrees, so 89 keeps six groups and 90 joins them all. In the
    /// subset row the repeated 0 and the out-of-range 6 are ignored, and masks follow face order,
    /// not list order: face 0 gets 1 although 1 is listed first. Unlisted faces keep their 64.
    /// </summary>
    [Theory]
    [InlineData(89, null, 6, new uint[] { 1, 2, 4, 8, 16, 32 })]
    [InlineData(90, null, 1, new uint[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(90, new[] { 1, 0, 0, 6 }, 2, new uint[] { 1, 2, 64, 64, 64, 64 })]
    public void AutoSmoothGroupsByAngle(float angle, int[]? subset, int groups, uint[] masks)
    {
        var cube = Cube(64);

        Assert.Equal(groups, SmoothingOps.AutoByAngle(cube, angle, subset));
        Assert.Equal(masks, SmoothingGrid.MasksOf(cube, [0, 1, 2, 3, 4, 5]));
    }

    [Fact]
    public void GroupsPastTheLastBitShareTheFirst()
    {
        // Forty triangles without a common vertex give forty groups for 32 bits. Masks do not wrap
        // round: group 39 gets 1, not 1 << 7.
        var poly = Of(new Vector3[120], [.. Enumerable.Range(0, 120).Chunk(3)]);

        Assert.Equal(40, SmoothingOps.AutoByAngle(poly, 30));
        Assert.Equal([1u << 31, 1, 1], SmoothingGrid.MasksOf(poly, [31, 32, 39]));
    }

    [Fact]
    public void EveryFaceOfANonManifoldEdgeIsCompared()
    {
        // Three faces share the edge 0–2. Faces 1 and 2 are coplanar and must join even though the
        // upright face 0 comes first on that edge.
        var poly = Of([.. Square, Vector3.UnitZ], [0, 2, 4], [0, 1, 2], [0, 2, 3]);

        Assert.Equal([0, 1, 2], SmoothingOps.NeighborFacesOfEdge(poly, 2, 0));
        SmoothingOps.AutoByAngle(poly, 10);
        Assert.Equal([1u, 2, 2], SmoothingGrid.MasksOf(poly, [0, 1, 2]));
    }

    /// <summary>Triangles on the edge from vertex 0 to 1, with their third corners drawn from a few directions.</summary>
    private static EditablePoly Crowd(int faces, int directions, int seed)
    {
        var random = new Random(seed);
        var poly = Of([Vector3.Zero, Vector3.UnitZ]);
        for (int i = 0; i < directions; i++)
            poly.AddVertex(new Vector3(MathF.Cos(i * 0.4f), MathF.Sin(i * 0.4f), 0.5f));
        for (int i = 0; i < faces; i++)
        {
            // The third corner picks the face's direction and the random order of 0 and 1 flips
            // its normal. A fixed seed makes repeated calls return equal meshes.
            int third = 2 + random.Next(directions);
            poly.AddFace(random.Next(2) == 0 ? [0, 1, third] : [1, 0, third], 0);
        }
        return poly;
    }

    [Theory]
    [InlineData(40, 6, 30, 1)]
    [InlineData(200, 9, 25, 2)]
    [InlineData(60, 3, 180, 3)]
    [InlineData(30, 30, 10, 4)]
    public void ACrowdedEdgeJoinsItsFacesPairByPair(int faces, int directions, float angle, int seed)
    {
        var poly = Crowd(faces, directions, seed);
        var expected = Crowd(faces, directions, seed);
        int[] subset = [.. Enumerable.Range(0, faces).Where(face => face % 5 != 1)];

        Assert.Equal(PairByPair(expected, angle, subset), SmoothingOps.AutoByAngle(poly, angle, subset));
        Assert.Equal(SmoothingGrid.MasksOf(expected, subset), SmoothingGrid.MasksOf(poly, subset));
    }

    [Fact]
    public void CopiesOnOneEdgeAreCheapButTooManyDirectionsAreRefused()
    {
        // Two directions 0.4 radians (about 23 degrees) apart join at 30, but their flipped copies
        // point the opposite way, which leaves two groups.
        Assert.Equal(2, SmoothingOps.AutoByAngle(Crowd(60_000, 2, 5), 30));

        var fan = Crowd(20_000, 20_000, 6);
        int version = fan.Version;
        Assert.Equal(
            "共用一条边的面过多，无法按角度自动平滑，请先整理拓扑",
            Assert.Throws<InvalidOperationException>(() => SmoothingOps.AutoByAngle(fan, 30)).Message);
        // An unchanged version shows that the refusal comes before any mask is written.
        Assert.Equal(version, fan.Version);
    }

    /// <summary>Auto smoothing as stated: every pair of listed faces across each edge, then groups in face order.</summary>
    private static int PairByPair(EditablePoly poly, float angle, int[] subset)
    {
        float threshold = (float)Math.Cos(angle * 0.017453292f);
        var normals = Enumerable.Range(0, poly.FaceCount).Select(face => ObjectOps.FaceNormal(poly, face)).ToArray();
        int[] parent = [.. Enumerable.Range(0, poly.FaceCount)];
        foreach (int face in subset)
        {
            var loop = poly.GetLoop(face).ToArray();
            for (int i = 0; i < loop.Length; i++)
            {
                foreach (int other in SmoothingOps.NeighborFacesOfEdge(poly, loop[i], loop[(i + 1) % loop.Length]))
                {
                    var (a, b) = (normals[face], normals[other]);
                    // Taking other > face handles a pair once and skips the face itself. The
                    // brackets fix the order of the float sum, which can decide pairs right at the
                    // threshold.
                    if (other > face && subset.Contains(other) && (a.X * b.X + a.Y * b.Y) + a.Z * b.Z >= threshold)
                        parent[Root(face)] = Root(other);
                }
            }
        }

        var masks = new Dictionary<int, uint>();
        foreach (int face in subset)
        {
            // The first listed face of a set claims the next bit; from the 33rd set on the mask is
            // 1, yet the set still counts in the returned total.
            if (!masks.TryGetValue(Root(face), out uint mask))
                masks[Root(face)] = mask = masks.Count < 32 ? 1u << masks.Count : 1;
            poly.SetSmoothingGroups(face, mask);
        }
        return masks.Count;

        int Root(int face) => parent[face] == face ? face : Root(parent[face]);
    }

    /// <summary>
    /// Cell 0 stands for bit 0. Masks 1 and 2 hold it in part, so toggling fills it in to give 1
    /// and 3; with 1 and 3 it is full, so toggling clears it to 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 2, 4 }, SmoothingCellState.Off, new uint[] { 3, 5 })]
    [InlineData(new uint[] { 1, 2 }, SmoothingCellState.Partial, new uint[] { 1, 3 })]
    [InlineData(new uint[] { 1, 3 }, SmoothingCellState.On, new uint[] { 0, 2 })]
    public void OnlyAFullCellTogglesOff(uint[] masks, SmoothingCellState state, uint[] toggled)
    {
        Assert.Equal(state, SmoothingGrid.StateOf(masks, 0));
        SmoothingGrid.ApplyToggle(masks, 0);
        Assert.Equal(toggled, masks);
    }

    [Fact]
    public void TargetsJoinFacesAndElements()
    {
        var poly = Cube();
        poly.AddVertices(Square);
        poly.AddFace([8, 9, 10]);

        // Face 6 comes in through element 1, the loose triangle. Duplicates and indices outside
        // the mesh drop out, and the result is sorted.
        Assert.Equal([2, 5, 6], SmoothingGrid.TargetFaces(poly, [5, 2, 2, -1, 7], [-3, 1, 9]));
    }
}
