using Velk.App.Interaction;
using Velk.Core.Mesh;
using Velk.Platform.UI;

namespace Velk.App.UI;

public sealed partial class SelectionActionBar
{
    private static readonly (string Button, Action<SceneViewport, EditablePoly> Run)[] Actions =
    [
        ("sel-add", (viewport, _) => CycleSticky(viewport.Interaction, SelectionMode.Add, SelectionMode.Subtract)),
        ("sel-sub", (viewport, _) => CycleSticky(viewport.Interaction, SelectionMode.Subtract, SelectionMode.Add)),
        ("sel-all", (viewport, poly) => SelectWhere(viewport.Selection, poly, _ => true)),
        ("sel-invert", (viewport, poly) => Invert(viewport.Selection, poly)),
        ("sel-clear", (viewport, _) => viewport.Selection.Clear()),
        ("sel-grow", (viewport, poly) => GrowOrShrink(viewport, poly, grow: true)),
        ("sel-shrink", (viewport, poly) => GrowOrShrink(viewport, poly, grow: false)),
        ("sel-edge-ring", SelectEdgeRings),
        ("sel-edge-loop", SelectEdgeLoops),
        ("toggle-ignore-backface", (viewport, _) => viewport.Selection.IgnoreBackface ^= true),
        ("toggle-smart-mode", (viewport, _) => viewport.Interaction.SmartMode ^= true),
    ];

    private static void CycleSticky(SelectionInteraction interaction, SelectionMode first, SelectionMode second) =>
        interaction.StickyMode = interaction.StickyMode switch
        {
            SelectionMode.Replace => first,
            var mode when mode == first => second,
            _ => SelectionMode.Replace,
        };

    private static void Invert(SelectionSet selection, EditablePoly poly) =>
        SelectWhere(selection, poly, id => !selection.IsSelected(selection.ActiveLevel, id));

    private static void SelectWhere(SelectionSet selection, EditablePoly poly, Func<long, bool> keep)
    {
        var all = selection.ActiveLevel switch
        {
            SubObjectLevel.Vertex => IdsBelow(poly.VertexCount),
            SubObjectLevel.Face => IdsBelow(poly.FaceCount),
            SubObjectLevel.Element => IdsBelow(poly.ElementCount),
            SubObjectLevel.Edge => poly.GetAllEdgeKeys(),
            SubObjectLevel.Border => poly.GetBorderLoops().SelectMany(EdgeKey.OfLoop),
            _ => [],
        };
        selection.ApplyMany(selection.ActiveLevel, [.. all.Where(keep)], SelectionMode.Replace);
    }

    private static IEnumerable<long> IdsBelow(int count) => Enumerable.Range(0, count).Select(id => (long)id);

    private static bool MayTransform(SceneViewport viewport) =>
        viewport is { Selection.HasSelection: true, ParamCardIsOpen: false, PaintModeOpen: false, UvEditorOpen: false };

    private static void GrowOrShrink(SceneViewport viewport, EditablePoly poly, bool grow)
    {
        var level = viewport.Selection.ActiveLevel;
        if (!MayTransform(viewport) || level is not (SubObjectLevel.Vertex or SubObjectLevel.Edge or SubObjectLevel.Face))
            return;
        var ids = SelectionNeighborhood.Transform(poly, level, viewport.Selection.GetSelected(level), grow);
        viewport.Selection.ApplyMany(level, ids, SelectionMode.Replace);
        viewport.Toast.Show($"{(grow ? "扩张" : "收缩")}后选中 {ids.Count} 个子对象");
    }

    private static void SelectEdgeRings(SceneViewport viewport, EditablePoly poly) => ReplaceEdges(
        viewport,
        selected => [.. selected.SelectMany(poly.GetEdgeRing).Distinct(PackedKeyComparer.Instance).Order()],
        count => $"已选中边环：{count} 条边");

    private static void SelectEdgeLoops(SceneViewport viewport, EditablePoly poly) => ReplaceEdges(
        viewport,
        selected => new EdgeSelectionTopology(poly).Loops(selected),
        count => $"已选中边循环：{count} 条边；极点或非流形处停止");

    private static void ReplaceEdges(
        SceneViewport viewport, Func<IReadOnlyCollection<long>, List<long>> expand, Func<int, string> message)
    {
        if (!MayTransform(viewport) || viewport.Selection.ActiveLevel != SubObjectLevel.Edge
            || expand(viewport.Selection.GetSelected(SubObjectLevel.Edge)) is not { Count: > 0 } edges)
            return;
        viewport.Selection.ApplyMany(SubObjectLevel.Edge, edges, SelectionMode.Replace);
        viewport.Toast.Show(message(edges.Count));
    }
}
