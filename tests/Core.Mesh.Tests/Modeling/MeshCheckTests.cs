/*
 * Pins the health report, the intersection scan and the repair command to exact results on small
 * meshes with hand-made faults. Meshes come from the shared shape helpers, which edit the mesh
 * they are given and return it, so calls chain without copying. WithRawFace adds the loops that
 * describe a broken face, and Findings turns a health report into one string that a case table can
 * compare. The repair test is ordered: it goes from refusal through validation and execution to a
 * second refusal, on one mesh and mostly one seam set.
 */
using Velk.Core.Mesh.Topology;
using static Velk.Core.Mesh.Tests.Modeling.Shapes;

namespace Velk.Core.Mesh.Tests.Modeling;

public class MeshCheckTests
{
    private static EditablePoly Triangle() => Polygon(0, 0, 1, 0, 0, 1);

    /// <summary>
    /// Appends through InsertFaces with a hand-written header, so a test can pass a loop such as 0
    /// 1 1 or 0 1 9, with a repeated or out-of-range vertex. The mesh passed in is changed and
    /// returned.
    /// </summary>
    private static EditablePoly WithRawFace(EditablePoly poly, params int[] loop) =>
        poly.With(p => p.InsertFaces(p.FaceCount, [new(0, loop.Length, 0, 0)], [loop]));

    /// <summary>
    /// Counts of zero are left out, so a sound mesh gives just "f[] v[]", and an expected string
    /// also asserts that the kinds it does not name were not found.
    /// </summary>
    private static string Findings(EditablePoly poly)
    {
        var report = MeshHealthReport.Analyze(poly);
        (string Name, int Count)[] counts =
        [
            ("border", report.BoundaryEdges), ("nonManifold", report.NonManifoldEdges), ("winding", report.WindingConflicts),
            ("invalid", report.InvalidFaces), ("degenerate", report.DegenerateFaces), ("duplicate", report.DuplicateFaces),
            ("nonFinite", report.NonFiniteVertices), ("isolated", report.IsolatedVertices.Count),
            ("pinched", report.NonManifoldVertexIds.Count), ("unclassified", report.UnclassifiedVertices),
            ("unrenderable", report.UnrenderableFaces.Count),
        ];
        return string.Concat(counts.Where(count => count.Count > 0).Select(count => $"{count.Name}={count.Count} "))
            + $"f[{string.Join(' ', report.ProblemFaces)}] v[{string.Join(' ', report.ProblemVertices)}]";
    }

    /// <summary>
    /// The table fixes side effects as well as the main fault. Without face 3 the 2 by 2 grid loses
    /// two border edges and gains two, so border stays 8, while vertex 8 has no face left. A fin on
    /// edge 1-4 gives that edge a third face, and its two free sides join the grid's six border
    /// edges.
    /// </summary>
    [Fact]
    public void TheHealthReportNamesEachKindOfFault()
    {
        // Vertex 8 is the second cube's lowest corner, at (1, 1, 1) after the offset, where vertex
        // 7 already lies. Welding leaves 8 isolated and 7 shared by two fans: faces 1, 3 and 5 of
        // the first cube and 6, 8 and 10 of the second.
        var touchingCubes = Cube().Plus(Cube(), new(2)).With(poly => TopologyWeld.TargetWeld(poly, 8, 7));
        (EditablePoly Poly, string Expected)[] cases =
        [
            (new(), "f[] v[]"),
            (Cube(), "f[] v[]"),
            (Grid(2, 2).Without(3), "border=8 isolated=1 f[] v[]"),
            (WithRawFace(Triangle(), 2, 1, 0), "duplicate=1 f[0 1] v[]"),
            (WithRawFace(Grid(1, 1), 0, 3, 1, 2), "border=4 winding=1 degenerate=1 unrenderable=1 f[0 1] v[]"),
            (Grid(3, 1).With(poly => poly.FlipFace(0)), "border=8 winding=1 f[0 1] v[]"),
            (Grid(2, 1).WithFin(1, 4), "border=8 nonManifold=1 pinched=2 f[0 1 2] v[1 4]"),
            (touchingCubes, "isolated=1 pinched=1 f[1 3 5 6 8 10] v[7]"),
            (Polygon(0, 0, 1, 0, 2, 0), "border=3 degenerate=1 unrenderable=1 f[0] v[]"),
            (WithRawFace(Triangle(), 0, 1, 1), "border=3 invalid=1 unclassified=2 unrenderable=1 f[1] v[0 1]"),
            (WithRawFace(Triangle(), 0, 1, 9), "border=3 invalid=1 unclassified=2 unrenderable=1 f[1] v[0 1]"),
            (Polygon(0, 0, 1, 0, float.NaN, 1), "invalid=1 nonFinite=1 unclassified=3 unrenderable=1 f[0] v[0 1 2]"),
        ];
        Assert.All(cases, test => Assert.Equal(test.Expected, Findings(test.Poly)));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshHealthReport.Analyze(Cube(), -1));
    }

    /// <summary>
    /// A coplanar overlap counts as an intersection too, hence 1, 1, 0. Neighbours in a cube or
    /// grid do not count as contact, but two triangles that only meet at (1, 0, 0) through separate
    /// vertices do. A spike tip 1e-7 above the face is contact, one at -1 crosses, and sheets 0.001
    /// apart give nothing.
    /// </summary>
    [Fact]
    public void TheIntersectionReportTellsCrossingOverlapAndContactApart()
    {
        static EditablePoly Spike(float tipZ) =>
            Triangle().Plus(Poly([new(0.2f, 0.2f, tipZ), new(0.3f, 0.2f, 1), new(0.2f, 0.3f, 1)], [0, 1, 2]), default);

        (EditablePoly Poly, int Crossing, int Coplanar, int Contact)[] cases =
        [
            (new(), 0, 0, 0),
            (Cube(), 0, 0, 0),
            (Grid(2, 2), 0, 0, 0),
            (Primitives.Create(PrimitiveParams.Torus(0.5f, 0.15f, 24, 12)), 0, 0, 0),
            (Triangle().Plus(Triangle(), new(0, 0, 0.001f)), 0, 0, 0),
            (Triangle().Plus(Triangle(), new(0.2f, 0.2f, 0)), 1, 1, 0),
            (WithRawFace(Triangle(), 2, 1, 0), 1, 1, 0),
            (Triangle().Plus(Triangle(), Vector3.UnitX), 0, 0, 1),
            (Spike(1e-7f), 0, 0, 1),
            (Spike(-1), 1, 0, 0),
        ];
        Assert.All(cases, test =>
        {
            var report = MeshIntersectionReport.Analyze(test.Poly, 250_000, 1e-6);
            Assert.Equal(
                (test.Crossing, test.Coplanar, test.Contact),
                (report.IntersectionPairs, report.CoplanarPairs, report.ContactPairs));
            // Counts from a scan that stopped early would prove nothing, so each case must also
            // have run to its end.
            Assert.False(report.Limited);
        });
        // The second cube's lowest corner, (-0.1, 0.1, 0.3), lies inside the first, so only the
        // first cube's three positive faces and the second's three negative ones cross.
        var cubes = MeshIntersectionReport.Analyze(Cube().Plus(Cube(), new(0.9f, 1.1f, 1.3f)), 250_000, 1e-6);
        Assert.Equal([1, 3, 5, 6, 8, 10], cubes.IntersectionFaces);
    }

    [Fact]
    public void TheIntersectionScanSaysWhenItStoppedEarly()
    {
        // A budget of one pair is spent after one comparison, and the report says so instead of
        // throwing.
        var budgeted = MeshIntersectionReport.Analyze(Cube(), 1, 0.001);
        Assert.Equal((true, 1), (budgeted.Limited, budgeted.ComparedPairs));
        // The grid has one face more than the 10,000 that are scanned; two triangles for each
        // scanned quad make 20,000.
        var large = MeshIntersectionReport.Analyze(Grid(10_001, 1), 2_000_000, 1e-9);
        Assert.Equal((true, 10_000, 20_000), (large.Limited, large.ScannedFaces, large.TriangleCount));
        Assert.Throws<ArgumentException>(() => MeshIntersectionReport.Analyze(Cube(), 0, 1e-6));
        Assert.Throws<ArgumentException>(() => MeshIntersectionReport.Analyze(Cube(), 1, double.NaN));
    }

    [Fact]
    public void RepairRemovesWhatWasAskedAndRenumbersSeams()
    {
        // Face 0 is degenerate because vertices 0 to 2 lie on a line, face 1 is the good triangle
        // 3 4 5, face 2 repeats it from another corner, and face 3 points at vertex 99.
        var poly = WithRawFace(WithRawFace(Polygon(0, 0, 1, 0, 2, 0).Plus(Triangle(), Vector3.UnitZ), 4, 5, 3), 3, 4, 99);
        var seams = Seams(Edge(0, 1), Edge(3, 4));
        // The second flag is the one for invalid faces. With it off, face 3 would remain, so the
        // command refuses; the helper also checks that mesh and seams are untouched, which lets
        // the test go on with them.
        AssertRefused("剩余面含无效点索引，请同时勾选清理无效面", poly, new MeshRepairCommand(Id, true, false, true, true), seams);

        var command = new MeshRepairCommand(Id, true, true, true, true);
        // Validation alone must change nothing: four faces remain and the command has removed
        // none.
        command.ValidateFor(poly, seams);
        Assert.Equal((4, 0), (poly.FaceCount, command.RemovedFaces));
        poly.Run(command, seams);
        Assert.Equal((3, 3), (command.RemovedFaces, command.RemovedVertices));
        Assert.Equal([[0, 1, 2]], poly.AllLoops());
        // This is the former seam 3-4, renumbered once vertices 0 to 2 are gone. The old seam 0-1
        // went with its vertices, although its key looks the same.
        AssertSeams(seams, Edge(0, 1));
        AssertRefused("所选清理选项没有可处理项，网格未修改", poly, new MeshRepairCommand(Id, true, true, true, true));
    }
}
