/*
 * Holds the operations behind the selection bar's buttons, listed in a table by button name. The
 * class's Wire method hooks each entry to its button; a press goes through Run, which passes the
 * viewport and its current mesh and refreshes the bar afterwards, so nothing here does that. The
 * operations write to the viewport's SelectionSet, and those that compute ids apply the full new
 * list with Replace.
 */
using Velk.App.Interaction;
using Velk.Core.Mesh;

namespace Velk.App.UI;

public sealed partial class SelectionActionBar
{
    /// <summary>
    /// Entries that ignore the mesh, such as clearing and the toggles, still need one: Run calls
    /// nothing while the viewport has no mesh.
    /// </summary>
    private static readonly (string Button, Action<SceneViewport, EditablePoly> Run)[] Actions =
    [
        ("sel-add", (viewport, _) => CycleSticky(viewport.Interaction, SelectionMode.Add, SelectionMode.Subtract)),
        ("sel-sub", (viewport, _) => CycleSticky(viewport.Interaction, SelectionMode.Subtract, SelectionMode.Add)),
        ("sel-all", (viewport, poly) => SelectAll(viewport.Selection, poly)),
        ("sel-invert", (viewport, poly) => Invert(viewport.Selection, poly)),
        ("sel-clear", (viewport, _) => viewport.Selection.Clear()),
        ("sel-grow", (viewport, poly) => GrowOrShrink(viewport, poly, grow: true)),
        ("sel-shrink", (viewport, poly) => GrowOrShrink(viewport, poly, grow: false)),
        ("sel-edge-ring", SelectEdgeRings),
        ("sel-edge-loop", SelectEdgeLoops),
        ("toggle-ignore-backface", (viewport, _) => viewport.Selection.IgnoreBackface ^= true),
        ("toggle-smart-mode", (viewport, _) => viewport.Interaction.SmartMode ^= true),
    ];

    /// <summary>
    /// For sel-add the cycle is Replace, Add, Subtract, Replace; for sel-sub it is Replace,
    /// Subtract, Add, Replace. So pressing sel-add while Subtract is sticky goes back to Replace,
    /// not to Add.
    /// </summary>
    private static void CycleSticky(SelectionInteraction interaction, SelectionMode first, SelectionMode second) =>
        interaction.StickyMode = interaction.StickyMode switch
        {
            SelectionMode.Replace => first,
            var mode when mode == first => second,
            _ => SelectionMode.Replace,
        };

    private static void SelectAll(SelectionSet selection, EditablePoly poly)
    {
        // Edge keys do not run from 0 to a count, so levels that use them need the full list; for
        // index levels the count says enough.
        if (KeysAt(selection.ActiveLevel, poly) is { } keys)
            selection.ApplyMany(selection.ActiveLevel, [.. keys], SelectionMode.Replace);
        else
            selection.SelectAll(CountAt(selection.ActiveLevel, poly));
    }

    private static void Invert(SelectionSet selection, EditablePoly poly)
    {
        var level = selection.ActiveLevel;
        // The spread reads the filter to its end before ApplyMany runs, so IsSelected answers for
        // the old selection.
        if (KeysAt(level, poly) is { } keys)
            selection.ApplyMany(level, [.. keys.Where(key => !selection.IsSelected(level, key))], SelectionMode.Replace);
        else
            selection.Invert(CountAt(level, poly));
    }

    /// <summary>Null at the levels whose ids are indices rather than edge keys.</summary>
    private static IEnumerable<long>? KeysAt(SubObjectLevel level, EditablePoly poly) => level switch
    {
        SubObjectLevel.Edge => poly.GetAllEdgeKeys(),
        SubObjectLevel.Border => poly.GetBorderLoops().SelectMany(EdgeKey.OfLoop),
        _ => null,
    };

    /// <summary>
    /// Edge and Border would get 0 here, but both callers take the KeysAt branch for them first.
    /// </summary>
    private static int CountAt(SubObjectLevel level, EditablePoly poly) => level switch
    {
        SubObjectLevel.Vertex => poly.VertexCount,
        SubObjectLevel.Face => poly.FaceCount,
        SubObjectLevel.Element => poly.ElementCount,
        _ => 0,
    };

    private static bool MayTransform(SceneViewport viewport) => viewport is { Selection.HasSelection: true, IsFreeToModel: true };

    private static void GrowOrShrink(SceneViewport viewport, EditablePoly poly, bool grow)
    {
        var level = viewport.Selection.ActiveLevel;
        if (!MayTransform(viewport) || level is not (SubObjectLevel.Vertex or SubObjectLevel.Edge or SubObjectLevel.Face))
            return;
        // The result is the whole new selection, not a difference; Replace is what drops the ids
        // that shrinking leaves out.
        var ids = SelectionNeighborhood.Transform(poly, level, viewport.Selection.GetSelected(level), grow);
        viewport.Selection.ApplyMany(level, ids, SelectionMode.Replace);
        viewport.Toast.Show($"{(grow ? "扩张" : "收缩")}后选中 {ids.Count} 个子对象");
    }

    /// <summary>
    /// Two selected edges may lie on the same ring, so their rings are merged without duplicates
    /// and sorted into a fixed order.
    /// </summary>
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
        // The tests run in order, so expand is called only at edge level with a selection. An
        // empty result keeps the old selection and shows no toast.
        if (!MayTransform(viewport) || viewport.Selection.ActiveLevel != SubObjectLevel.Edge
            || expand(viewport.Selection.GetSelected(SubObjectLevel.Edge)) is not { Count: > 0 } edges)
            return;
        viewport.Selection.ApplyMany(SubObjectLevel.Edge, edges, SelectionMode.Replace);
        viewport.Toast.Show(message(edges.Count));
    }
}
