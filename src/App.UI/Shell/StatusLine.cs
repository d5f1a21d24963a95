/*
 * Writes the current object's name, the selection count copied from another label, and the
 * document's totals. Show compares these values with those of its previous call, so it can be
 * called often without building strings.
 */
using Velk.App.Scene;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The line under the canvas. It builds a text only when what the text says has changed.</summary>
internal sealed class StatusLine(Element root)
{
    private readonly Label? _selection = root.Find<Label>("korvane-status-selection");
    private readonly Label? _statistics = root.Find<Label>("korvane-status-statistics");
    private readonly Label? _selectionCount = root.Find<Label>("sel-count");
    /// <summary>
    /// Null until the first Show, which therefore writes both texts even when there is no document
    /// and the totals are all zero.
    /// </summary>
    private (string Name, string? Count)? _shownSelection;
    private (int Objects, int Faces, int Triangles)? _shownTotals;

    public void Show(SceneDocument? doc)
    {
        var selection = (Name: doc?.Current?.Name ?? "未选择", Count: _selectionCount?.Text);
        if (selection != _shownSelection)
            _selection?.Text = selection.Count is null or "" or "对象层级" ? selection.Name : $"{selection.Name} · {selection.Count}";

        (int Objects, int Faces, int Triangles) totals =
            doc is null ? default : (doc.Objects.Count, doc.TotalBaseFaceCount, doc.TotalTriangleCount);
        if (totals != _shownTotals)
            _statistics?.Text = $"{totals.Objects} 个对象 · 基础 {totals.Faces} 面 · 渲染 {totals.Triangles} 三角";
        (_shownSelection, _shownTotals) = (selection, totals);
    }
}
