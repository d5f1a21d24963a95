/*
 * Smoke steps for connecting vertices, welding vertices and connecting edges. Each routine adds a
 * fixture, tries the action through the same menu entries the studio offers, checks counts and
 * loops, and removes the fixture. The expected numbers follow from the topology of a cube with six
 * quads. Guard checks use selections that must not be offered, and they rely on the earlier trial
 * having been undone.
 */
using System.Collections;
using Velk.App.Interaction;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.EditorTools;

// Connecting and welding vertices, and connecting edges.
public sealed partial class PlayModeSmoke
{
    private static SelectionSet SelectionOf(SubObjectLevel level, params IReadOnlyList<long> ids)
    {
        var selection = new SelectionSet();
        selection.SetLevel(level);
        selection.ApplyMany(level, ids, SelectionMode.Replace);
        return selection;
    }

    /// <summary>
    /// Asks the menu builder itself whether the action is enabled for these elements; every level
    /// other than Vertex is treated as edges.
    /// </summary>
    private static bool OffersConnect(EditablePoly poly, SubObjectLevel level, params IReadOnlyList<long> ids) => Offers(
        SelectionActions.BuildActions(level, SelectionOf(level, ids), poly),
        level == SubObjectLevel.Vertex ? SelectionActions.IdConnectVertices : SelectionActions.IdConnectEdges);

    /// <summary>
    /// Keys follow the loop, and the modulo closes it: a, b, c, d gives ab, bc, cd, da. In a quad,
    /// entries 0 and 2 are therefore opposite edges.
    /// </summary>
    private static long[] EdgesOf(EditablePoly poly, int face)
    {
        int[] loop = poly.GetLoop(face).ToArray();
        return [.. loop.Select((vertex, corner) => EdgeKey.Pack(vertex, loop[(corner + 1) % loop.Length]))];
    }

    private IEnumerator RunVertexConnectSteps()
    {
        EditablePoly box = AddCube("ConnectBox");
        yield return null;
        int[] loop = box.GetLoop(0).ToArray();
        uint mask = box.GetSmoothingGroups(0);
        Trial trial = TryAction(box, SelectionActions.IdConnectVertices, SubObjectLevel.Vertex, loop[0], loop[2]);
        // The diagonal turns one quad into two triangles and adds no vertex. Of six quads five
        // remain, which is the face count of the restored box less one.
        bool connected = trial.Grew(0, 1) && trial.FacesWith(3) == 2 && trial.FacesWith(4) == box.FaceCount - 1;
        Step(new Verdict("S42 顶点连接（同面对角两点→1面变2面+顶点数不变+撤销还原）")
            .Claim($" 菜单可用={trial.Offered} 连接={connected} 撤销={trial.Undone && box.GetSmoothingGroups(0) == mask}")
            .Claim($" 环序还原={box.GetLoop(0).SequenceEqual(loop)}"));
        CheckVertexConnectGuards(box, loop);
        RemoveFixture(box);
        yield return WeldByThreshold();
    }

    private void CheckVertexConnectGuards(EditablePoly box, int[] loop)
    {
        const SubObjectLevel Level = SubObjectLevel.Vertex;
        bool Refuses(params long[] vertices) => !OffersConnect(box, Level, vertices);
        // Finds a vertex that shares no face with the first one, such as the opposite corner of
        // the cube. If there is none, -1 makes the step fail instead of testing a wrong vertex.
        int far = Enumerable.Range(0, box.VertexCount)
            .FirstOrDefault(v =>
                v != loop[0] && Connect.Diagnose(box, loop[0], v, out _) == ConnectRejectReason.NoSharedFace, -1);
        // The refusal is checked twice: the menu must not offer the action, and building the
        // command directly must give null.
        bool farRefused = far >= 0 && Refuses(loop[0], far) && SelectionActions.BuildCommand(
            SelectionActions.IdConnectVertices, Viewport.CurrentObjectGuid, Level, SelectionOf(Level, loop[0], far), box) is null;
        Step(new Verdict("S43 顶点连接守卫（单点/三点/已相连/不共面→置灰；同面对角→可用）")
            .Claim($" 单点={Refuses(loop[0])} 三点={Refuses(loop[0], loop[1], loop[2])} 已相连={Refuses(loop[0], loop[1])}")
            .Claim($" 不共面={farRefused}(v{far}) 对角可用={!Refuses(loop[0], loop[2])}"));
    }

    private IEnumerator WeldByThreshold()
    {
        var poly = new EditablePoly();
        // Vertices 1 and 2 lie 0.003 apart, to fall within the default weld threshold, while the
        // others are about one unit away. Welding must leave 1 in the loop and drop 2.
        poly.AddVertices([new(0, 0, 0), new(1, 0, 0), new(1.003f, 0, 0), new(1, 0, 1), new(0, 0, 1)]);
        poly.AddFace([0, 1, 2, 3, 4], smoothingGroups: 1);
        yield return Then(() => AddFixture("S57WeldPoly", poly));

        Select(SubObjectLevel.Vertex, 1, 2);
        // The pattern fixes the ring at exactly seven entries with the weld fourth, so adding or
        // reordering entries fails this step.
        bool offered = RingFor(poly) is [_, _, _, { Id: SelectionActions.IdWeldVertices, Enabled: true }, _, _, _];
        int depth = UndoDepth;
        yield return Then(() => RunAction(SelectionActions.IdWeldVertices));
        Verdict verdict = new Verdict("S57 点层阈值焊接（①-4：轮盘[焊接]→默认阈值合并→Toast+撤销）")
            .Claim($" 轮盘[3]=焊接({offered}) 合并={!LoopReferences(poly, 2, 0) && LoopReferences(poly, 1, 0)}")
            .Claim($" Toast={ToastSays("已焊接 2 点")} 单条命令={UndoDepth == depth + 1}");
        // The claims above are evaluated as they are made, so they describe the welded mesh; only
        // the next one sees the mesh after the undo.
        yield return Undo();
        Step(verdict.Claim($" 撤销还原={LoopReferences(poly, 2, 0)}"));
        RemoveFixture(poly);
    }

    private IEnumerator RunConnectEdgesSteps()
    {
        const SubObjectLevel Level = SubObjectLevel.Edge;
        EditablePoly box = AddCube("EdgeConnectBox");
        yield return null;
        int[] loop = box.GetLoop(0).ToArray();
        long[] edges = EdgesOf(box, 0);
        Trial two = TryAction(box, SelectionActions.IdConnectEdges, Level, edges[0], edges[2]);
        Step(new Verdict("S44 边连接（同面对边→中点互连拆2面+顶点+2+撤销还原）")
            .Claim($" 菜单可用={two.Offered} 连接={two.Grew(2, 1)} 撤销={two.Undone} 环序还原={box.GetLoop(0).SequenceEqual(loop)}"));

        // Looks for an edge on the other faces that cannot be connected to the first edge of face
        // 0. Without one, -1 fails the guard claim.
        long far = Enumerable.Range(1, box.FaceCount - 1).SelectMany(face => EdgesOf(box, face)).Except([edges[0], edges[2]])
            .FirstOrDefault(edge => !ConnectEdges.CanConnect(box, [edges[0], edge], out _), -1);
        Verdict guards = new Verdict("S45 边连接守卫与 k≥3（quad 全4边→4角三角+1中心）")
            .Claim($" 单边={!OffersConnect(box, Level, edges[0])} 跨面={far >= 0 && !OffersConnect(box, Level, edges[0], far)}");
        Trial four = TryAction(box, SelectionActions.IdConnectEdges, Level, edges);
        // Four midpoints and four extra faces are expected. Face 0 becomes four corner triangles
        // and a centre quad, its four neighbours each gain a midpoint and become pentagons, and
        // the far face stays a quad: 4 + 4 + 2 = 10 faces.
        var census = (Triangles: four.FacesWith(3), Pentagons: four.FacesWith(5), Quads: four.FacesWith(4));
        Step(guards.Claim($" k≥3(+4面/点+4)={four.Grew(4, 4) && census == (4, 4, 2)} 撤销={four.Undone}")
            .Note($" tri={census.Triangles} penta={census.Pentagons} quad={census.Quads}"));
        RemoveFixture(box);
    }
}
