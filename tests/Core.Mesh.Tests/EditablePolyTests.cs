/*
 * Drives EditablePoly through edits of small sample meshes and compares the outcome with exact
 * loops, remap tables, counts and messages. Faces, vertices and edges are known by index, so much
 * of the checking is about how indices close up after a removal and how edge, border and element
 * queries answer afterwards. Some tests query the same mesh before and after an edit, since only
 * then would a stale cache show; keep that order. The last test feeds smoothing groups to
 * UvSeamSet.
 */
using Velk.Core.Mesh.UV;
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

public class EditablePolyTests
{
    [Fact]
    public void RefusedEditsChangeNothing()
    {
        var poly = Of(Square, [0, 1, 2, 3]);
        var before = poly.Clone();
        int version = poly.Version;

        AssertRefused("face loop requires >= 3 vertices", () => poly.AddFace([0, 1]));
        AssertRefused("vertex index 4 out of range", () => poly.AddFace([0, 1, 4]));
        AssertRefused("等长替换要求长度 4，实际 3", () => poly.SetFaceLoop(0, [0, 1, 2]));
        AssertRefused("顶点 -1 越界", () => poly.SetFaceLoop(0, [3, 2, 1, -1]));
        AssertRefused("face 1 out of range", () => poly.RemoveFaces([0, 1]));
        // The header announces four corners and the loop brings three, so the two arguments
        // contradict each other.
        AssertRefused("loop[0] 长度与 header 不符", () => poly.InsertFaces(0, [new(0, 4, 0, 0)], [[0, 1, 2]]));
        AssertRefused("新增顶点仍被面引用，不能移除", () => poly.RemoveAppendedVertices(3));
        AssertRefused("源顶点属性数量与顶点数不匹配", () => poly.PreserveSourceAttributes([Vector3.UnitZ], []));

        // The contents and the version are both compared: a refusal must come before the first
        // change, not be undone after it.
        AssertSame(before, poly);
        Assert.Equal(version, poly.Version);
    }

    [Fact]
    public void RemovedFacesCanBeInsertedAgain()
    {
        var original = Labelled();
        var poly = original.Clone();

        // The remap runs from old face to new: 3 and 4 are gone (-1) and old face 5 closes up to
        // 3. Naming face 4 twice, and out of order, removes it once.
        Assert.Equal([0, 1, 2, -1, -1, 3], poly.RemoveFaces([4, 3, 4])[..6]);
        poly.InsertFaces(
            3, [original.Faces[3], original.Faces[4]], [[.. original.GetLoop(3)], [.. original.GetLoop(4)]],
            [[.. original.GetLoopUvs(3)], [.. original.GetLoopUvs(4)]]);

        AssertSame(original, poly);
        Assert.Equal(2, poly.Version);
    }

    [Fact]
    public void AnEmptiedMeshGrowsAgain()
    {
        var poly = Of(Square, [0, 1, 2]);
        poly.RemoveFaces([0]);
        // Removing nothing from a mesh without faces must pass without an error.
        poly.RemoveFaces([]);

        // One UV for four corners does not fit the loop, so the face is added and its corner reads
        // as having no UV.
        poly.AddFace([0, 1, 2, 3], 5, [Vector2.One]);

        Assert.Equal([0, 1, 2, 3], poly.GetLoop(0));
        Assert.Equal(UvCoordinate.Missing, poly.GetFaceUv(0, 0));
    }

    [Fact]
    public void RemovingVerticesRenumbersTheLoops()
    {
        // Vertex 0 is an extra point in front of the square, whose corners become 1 to 4; the face
        // leaves out 0 and 2.
        var poly = Of([Vector3.One, .. Square], [1, 3, 4]);

        // Only the listed candidates may go: 1 is in the face and stays, 2 goes, and the equally
        // unused 0 stays because it was not listed. The second call looks at the whole mesh and
        // drops 0, which takes the loop from [1, 2, 3] to [0, 1, 2].
        Assert.Equal(1, poly.RemoveUnreferencedVertices([1, 2], out int[] remap));
        Assert.Equal([0, 1, -1, 2, 3], remap);
        Assert.Equal([-1, 0, 1, 2], poly.RemoveIsolatedVertices());
        AssertSame(Of([Square[0], Square[2], Square[3]], [0, 1, 2]), poly);
    }

    [Fact]
    public void GeometryHashIsStable()
    {
        var triangle = Of([Square[0], Square[1], Square[3]], [0, 1, 2]);
        triangle.SetSmoothingGroups(0, 1);

        // The expected hashes are literals, so a change in how the hash is computed fails here
        // even if it still agrees with itself.
        Assert.Equal(0x08328807b4eb6fedUL, new EditablePoly().GeometryHash());
        Assert.Equal(0x906a9de19d0f9686UL, triangle.GeometryHash());
    }

    [Fact]
    public void CopiesAreIndependentAndReplacingRefreshesTheCaches()
    {
        EditablePoly poly = Grid(2), cube = Cube();
        // Asking for the borders first fills the cache that ReplaceWith has to drop; the closed
        // cube has none.
        Assert.Single(poly.GetBorderLoops());

        poly.ReplaceWith(cube);
        // Changing and disposing the source afterwards shows that the replaced mesh shares no
        // storage with it.
        cube.SetPosition(0, Vector3.Zero);
        cube.Dispose();

        AssertSame(Cube(), poly);
        Assert.Empty(poly.GetBorderLoops());
        Assert.Throws<ObjectDisposedException>(cube.Clone);
        Assert.Throws<ObjectDisposedException>(() => cube.AddVertex(Vector3.Zero));
    }

    [Fact]
    public void ElementsAreRightAsTheFirstQuery()
    {
        var poly = Grid(2);
        // The element count is the first thing asked of the clone and then of the mesh, so it
        // cannot lean on an earlier query.
        Assert.Equal(1, poly.Clone().ElementCount);
        Assert.Equal(1, poly.ElementCount);

        // The two faces left, 0 and 3, meet only at the middle vertex. Elements join across edges,
        // so there are two, and old face 3 answers as face 1.
        poly.RemoveFaces([1, 2]);

        Assert.Equal(2, poly.ElementCount);
        Assert.Equal([1], poly.GetFacesOfElement(1));
        Assert.Empty(poly.GetAdjacentFaces(0));
    }

    [Fact]
    public void BorderLoopsStartAtTheSmallerVertexOfTheirFirstEdge()
    {
        // The grid has four vertices to a row, and face 4 is the middle one: its removal opens the
        // hole 5, 6, 10, 9 inside the outer border.
        var poly = Grid(3);
        poly.RemoveFaces([4]);

        Assert.Equal([[0, 4, 8, 12, 13, 14, 15, 11, 7, 3, 2, 1], [5, 6, 10, 9]], poly.GetBorderLoops());
    }

    [Fact]
    public void RingsRunAcrossStripsAndStopAtNonManifoldEdges()
    {
        Assert.Equal([Key(0, 1), Key(4, 5), Key(6, 7), Key(2, 3)], Cube().GetEdgeRing(Key(0, 1)));
        // An open ring is listed from one border to the other, even when the question starts at
        // its middle edge.
        Assert.Equal([Key(0, 1), Key(3, 4), Key(6, 7)], Grid(2).GetEdgeRing(Key(3, 4)));

        // The fin is face 6, after the cube's faces 0 to 5, and the third face on edge 0-1. A ring
        // cannot tell which way to go on from there, so it holds that edge alone.
        var fin = Cube();
        fin.AddFace([0, 1, fin.AddVertex(new Vector3(0, -3, -3))]);
        Assert.Equal([Key(0, 1)], fin.GetEdgeRing(Key(0, 1)));
        Assert.True(fin.TryGetEdge(Key(0, 1), out var edge));
        Assert.Equal(new EdgeRecord(0, 6, 3), edge);
    }

    [Fact]
    public void NeighbourEdgesFollowEdits()
    {
        var poly = Of(Square, [0, 1, 2, 3]);
        Assert.Equal([Key(0, 1), Key(0, 3)], poly.GetVertexNeighborEdges(0));

        int added = poly.AddVertex(-Vector3.UnitY);
        Assert.Empty(poly.GetVertexNeighborEdges(added));

        // The new triangle shares edge 0-1, so vertex 0 gains only the edge to vertex 4.
        poly.AddFace([1, 0, added]);
        Assert.Equal([Key(0, 1), Key(0, 3), Key(0, 4)], poly.GetVertexNeighborEdges(0));
    }

    [Fact]
    public void SeparateTrianglesOutgrowTheEdgeTable()
    {
        // The points all coincide, yet the 100 triangles share no vertex index: 300 separate
        // edges, which shows that topology goes by index and not by position.
        var poly = Of(new Vector3[300], [.. Enumerable.Range(0, 300).Chunk(3)]);

        Assert.Equal((300, 300, 100), (poly.EdgeCount, poly.EnsureBorderLoops(), poly.ElementCount));
        Assert.Equal(Enumerable.Range(0, 300), poly.GetAllEdgeKeys().Select(poly.IndexOfEdge));
    }

    /// <summary>
    /// An edge is smooth when its faces share a group bit: 011 and 110 share 010, while 001 and 010
    /// share none. Two faces without any group share none either, so their edge is hard.
    /// </summary>
    [Theory]
    [InlineData(0b011u, 0b110u, 0)]
    [InlineData(0b001u, 0b010u, 1)]
    [InlineData(0u, 0u, 1)]
    public void HardInnerEdgesBecomeSeams(uint first, uint second, int expected)
    {
        var poly = Of(Square, [0, 1, 2], [0, 2, 3]);
        poly.SetSmoothingGroups(0, first);
        poly.SetSmoothingGroups(1, second);
        var seams = new UvSeamSet();

        // The count covers the inner edge 0-2 alone, not the square's outline, and only seams
        // newly marked: the second call returns 0.
        Assert.Equal(expected, seams.MarkHardEdges(poly));
        Assert.Equal(expected == 1, seams.Contains(2, 0));
        Assert.Equal(0, seams.MarkHardEdges(poly));
    }

    private static long Key(int a, int b) => EdgeKey.Pack(a, b);
}
