/*
 * Drives one small box through subdivision in the running studio and compares the counts of its
 * render mesh with fixed numbers. Run calls the stages in a set order, since they share _box and
 * each starts from the state the last one left: RaiseLevels ends at level 2, MoveCage and
 * SwitchNormalModes expect that level, and UndoLevels goes back through the two commands. With
 * subdivision off again, raw clicks on the panel's controls turn it on.
 */
using System.Collections;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh.Subdivide;

namespace Velk.App.EditorTools;

/// <summary>That subdivision reaches the display mesh, follows its cage and the history, and leaves the cage alone.</summary>
public sealed class SubdivRenderSmoke() : SubdivScenario("U2a冒烟结果", "U2aSmoke")
{
    private const string BoxName = "渲染Box";

    private SceneObject _box = null!;

    private SubdivCache Cache => _box.Subdiv!;
    /// <summary>
    /// Null without a mesh, and a comparison with null is false, so a missing mesh fails a step
    /// instead of throwing.
    /// </summary>
    private int? Quads => Cache.Mesh?.QuadCount;
    private int Tris => DisplayMeshOf(_box)?.TriangleCount ?? -1;

    protected override IEnumerator Run()
    {
        if (!Step(new Verdict("V0 组件就位").Require(Find<SceneViewport>() is not null && Find<SceneRoot>() is not null)
                .Require(HasUiRoot(Find<ObjectPanelController>()))
                .Claim($"（binder={Find<SceneModelBinder>() is not null} panel={Find<SubdivPanelController>() is not null}）")))
            yield break;
        yield return WaitForFixture();
        Step(SubdivBackendInstaller.JobBackendInstalled, "S35 Jobline 后端已装（SubdivCache.Backend → Jobline 链）");
        // Calls the bridge directly, not through an object's cache. Without a first object that
        // has a Poly the count is 0 and the next step fails.
        int quads = Doc.Objects is [{ Poly: { } poly }, ..] ? SubdivJobBridge.Subdivide(poly, 1).QuadCount : 0;
        Step(quads > 0, $"S35b Jobline 链直跑可用（{quads} quad）");

        _box = AddFixture(BoxName, SmallBox());
        yield return Frames(2);
        Step(Doc.Current?.Name == BoxName, "V0 渲染Box 入场");
        yield return RaiseLevels();
        yield return MoveCage();
        yield return SwitchNormalModes();
        yield return UndoLevels();
        yield return RawClick("btn-subdiv");
        yield return RawClick("subdiv-switch", 2);
        Step(Cache.Settings.Enabled && Tris == 2 * Quads, $"S43 面板开关端到端→渲染细分（L{Cache.Settings.Level}，{Tris}t）");
    }

    private IEnumerator RaiseLevels()
    {
        Step(Verts(_box) == 24 && Tris == 12, $"S36 低模渲染基线（{Verts(_box)}v/{Tris}t = 硬盒 24 角/12 三角）");
        yield return Subdivide(_box, SubdivSettings.On(1), 2);
        var (verts, tris) = (Verts(_box), Tris);
        Step(Quads == 24, $"S37 细分 L1 网格（{Quads} quad = 6 面×4）");
        Step(tris == 48, $"S37b 渲染三角数=quad×2（{tris}t）");
        // Level 1 has one vertex for each corner, edge and face of the box: 8 + 12 + 6 = 26.
        Step(verts == 26 && Cache.Mesh?.VertexCount == 26, $"S37c B 模式默认槽=细分顶点数（{verts}v，裁定⑧）");
        yield return Subdivide(_box, SubdivSettings.On(2), 2);
        Step(Tris == 192 && Quads == 96, $"S38 迭代 L2（{Quads} quad/{Tris}t = ×4）");
        var (vertices, faces) = CountsOf(_box.Poly!);
        Step((vertices, faces) == (8, 6), $"S39 cage 未被细分改写（{vertices}v/{faces}f）");
    }

    private IEnumerator MoveCage()
    {
        float? x = Cache.Mesh?.Positions[0].X;
        int rebuilds = Cache.RebuildCount;
        // The nudge adds nothing to the undo history, so the two undos in UndoLevels still meet
        // the two subdivision commands.
        yield return NudgeFirstVertex(_box, 0.25f);
        Step(Cache.RebuildCount > rebuilds, $"S40 S08 低模位移→细分自动重算（重建 {rebuilds}→{Cache.RebuildCount}）");
        float? moved = Cache.Mesh?.Positions[0].X - x;
        Step(moved > 0.02f, $"S40b 细分顶点随低模位移（Δx={moved:F3}，CC 平滑传播方向一致）");
        Step(Tris == 192, "S40c 渲染网格仍为细分（拓扑未变）");
    }

    private IEnumerator SwitchNormalModes()
    {
        Binder.SubdivNormalMode = SubdivNormalMode.GeometricRecalc;
        yield return Frames(2);
        Step(Verts(_box) == Cache.Mesh?.VertexCount, $"S42 B 模式槽=顶点（{Verts(_box)}v = 细分顶点数）");
        Binder.SubdivNormalMode = SubdivNormalMode.SmoothingGroups;
        yield return Frames(2);
        // Four slots per quad make 4 × 96 = 384 at level 2, against 98 shared vertices in the mode
        // before.
        Step(Verts(_box) == 4 * Quads, $"S42b 切回 A 模式恢复逐面角槽（{Verts(_box)}v = {Quads} quad×4）");
    }

    private IEnumerator UndoLevels()
    {
        Viewport.Undo();
        yield return Frames(2);
        Step(Cache.Settings.Level == 1 && Tris == 48, $"S41 撤销→L1 渲染跟随（{Tris}t）");
        // Brings back the settings from before the first command, which were off. The nudge stays,
        // but a moved box still has 12 triangles.
        Viewport.Undo();
        yield return Frames(2);
        Step(!Cache.Settings.Enabled && Tris == 12, $"S41b 再撤销→关：渲染回低模（{Tris}t）");
    }
}
