/*
 * Checks the rule for realtime dragging on a box and three sphere bands of growing size, then the
 * freeze, then the highlight counts. CheckDragRule sets a level through a command and asks the
 * binder for its answer. FreezeAndThaw works on the band added last, and Highlight returns to the
 * box, which the drag checks left at level 3. The order in Run therefore matters, as the objects
 * stay in the document and keep their settings.
 */
using System.Collections;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;

namespace Velk.App.EditorTools;

/// <summary>Which subdivided objects follow a drag and which are frozen, the freeze itself, and subdivided highlights.</summary>
public sealed class SubdivStrategySmoke() : SubdivScenario("U2b冒烟结果", "U2bSmoke")
{
    /// <summary>
    /// A band has segments × (segments − 2) quads, and each level multiplies that by 4: 18 × 16 =
    /// 288, then 1,152, then 4,608 at level 2.
    /// </summary>
    private static readonly (string Name, int Segments, int Level, bool Realtime, string Label)[] Bands =
    [
        ("策略小球", 18, 2, true, "S44d 小球 L2（4,608 面 ≤ 5k）→ 实时档（L2 亦可实时）"),
        ("策略大球", LargeSegments, 1, false, "S44e 大球 L1（39,600 面 > 5k）→ 冻结档"),
        ("策略巨球", HugeSegments, 1, false, "S44f 巨球 L1（198,912 面 > 5k）→ 冻结档"),
    ];

    private static (int Points, int Edges, int Faces) Drawn => Viewport.LastHighlightCountsForTest;

    protected override IEnumerator Run()
    {
        if (!Step(new Verdict("V0 组件就位").Require(Find<SceneViewport>() is not null && Find<SceneRoot>() is not null)
                .Claim($"（binder={Find<SceneModelBinder>() is not null}）")))
            yield break;
        yield return WaitForFixture();
        SceneObject box = AddFixture("策略Box", SmallBox());
        yield return null;
        Step(SceneModelBinder.IsRealtimeDragEligible(box), "S44 低模（细分关）恒实时");
        yield return CheckDragRule(box, 1, realtime: true, "S44b box L1（24 面 ≤ 5k）→ 实时档");
        yield return CheckDragRule(box, 3, realtime: false, "S44c box L3（level > 2）→ 冻结档");
        foreach (var (name, segments, level, realtime, label) in Bands)
        {
            SceneObject band = AddFixture(name, SphereBand(segments));
            yield return null;
            yield return CheckDragRule(band, level, realtime, label);
        }
        // The last object has to be the last band of the loop, so add no other object in between.
        yield return FreezeAndThaw(Doc.Objects[^1]);
        yield return Highlight(box);
    }

    private static Vector3 FirstVertex(SceneObject obj) => DisplayMeshOf(obj)?.Positions.FirstOrDefault() ?? Vector3.Zero;

    private static IEnumerator SelectAndDraw(SubObjectLevel level, long id)
    {
        Select(level, id);
        yield return Frames(2);
    }

    private IEnumerator CheckDragRule(SceneObject obj, int level, bool realtime, string label)
    {
        yield return Subdivide(obj, SubdivSettings.On(level), 2);
        // The level is compared too, because a realtime answer alone would also come from an
        // object whose command had no effect: S44 expects just that with subdivision off.
        Step(SettingsOf(obj).RequestedLevel == level && SceneModelBinder.IsRealtimeDragEligible(obj) == realtime, label);
    }

    private IEnumerator FreezeAndThaw(SceneObject huge)
    {
        SubdivCache cache = huge.Subdiv!;
        var (rebuilds, verts, first) = (cache.RebuildCount, Verts(huge), FirstVertex(huge));
        // Without a mesh, count and position would be −1 and zero both before and after, and the
        // frozen check could pass on nothing.
        Step(verts > 0 && rebuilds > 0, $"S45 巨球细分已渲染（{verts}v，重算 {rebuilds} 次）");

        Binder.SuppressRebuild = true;
        yield return NudgeFirstVertex(huge, 0.2f);
        Step(cache.RebuildCount == rebuilds && Verts(huge) == verts && Vector3.Distance(FirstVertex(huge), first) < 1e-5f,
            $"S45b 冻结期：未重算（{cache.RebuildCount}）且渲染保持上次结果");
        // Nothing marks the object dirty again, so the rebuild has to come from the mark that the
        // nudge left during the freeze.
        Binder.SuppressRebuild = false;
        yield return Frames(2);
        Step(cache.RebuildCount > rebuilds, $"S45c 解冻后补算（重算 {rebuilds}→{cache.RebuildCount}）");
        Step(Vector3.Distance(FirstVertex(huge), first) > 1e-4f, "S45d 渲染跟随（顶点位移已反映到细分网格）");
    }

    private IEnumerator Highlight(SceneObject box)
    {
        // The ids are those of the cage, so the same edge can be selected with subdivision on and
        // off.
        long edge = EdgeKey.Pack(0, 1);
        // The last band has been the current object since AddFixture.
        Doc.SetCurrent(box);
        yield return null;
        yield return Subdivide(box, SubdivSettings.On(1), 2);
        yield return SelectAndDraw(SubObjectLevel.Edge, edge);
        Step(Drawn.Edges == 2, $"S46 细分边=两段折线（edges={Drawn.Edges}）");
        yield return SelectAndDraw(SubObjectLevel.Face, 0);
        Step(Drawn.Faces == 8, $"S46b 细分面=4 quad×2 三角（faces={Drawn.Faces}）");
        yield return SelectAndDraw(SubObjectLevel.Vertex, 0);
        Step(Drawn.Points == 1, "S46c 顶点高亮（细分顶点点段）");
        yield return Subdivide(box, SubdivSettings.Off, 1);
        yield return SelectAndDraw(SubObjectLevel.Edge, edge);
        Step(Drawn.Edges == 1, $"S47 低模对照：边=单段（edges={Drawn.Edges}）");
    }
}
