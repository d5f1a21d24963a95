using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Decorates the shell and keeps its top bar, inspector and status line in step with the document.</summary>
public sealed partial class KorvaneStudioPresenter
{
    private const int LastToolKind = 6;

    /// <summary>A button's icon kind is its place here.</summary>
    private static readonly string[] BarButtons =
    [
        "btn-object", "btn-vertex", "btn-edge", "btn-face", "btn-border", "btn-element", "btn-lasso",
        "btn-save", "btn-open", "btn-export", "btn-gen-panel", "btn-settings", "korvane-fit", "korvane-undo", "korvane-redo",
    ];

    private static readonly (string Button, int Kind)[] WorkspaceTools =
    [
        ("uv-tool-block", 0), ("uv-tool-lasso", 6), ("uv-tool-rot90", 18), ("uv-tool-mirror", 12), ("uv-tool-shareu", 9),
        ("paint-tool-brush", 19), ("paint-tool-eraser", 20), ("paint-tool-eyedropper", 21), ("paint-tool-fill", 22),
        ("paint-tool-clear", 15),
    ];

    private readonly Element _root;
    private readonly Label _emptyHint = new("场景为空", "korvane-empty-hint ui-hidden") { Name = "korvane-empty-hint", IgnoresPicking = true };

    public KorvaneStudioPresenter(Element root)
    {
        _root = root;
        Decorate();
    }

    public KorvaneViewportGuide Guide { get; } = new();

    public void Refresh()
    {
    }

    private void Decorate()
    {
        var canvas = _root.Get("viewport-spacer");
        canvas.Insert(0, Guide);
        _root.Get("korvane-view-heading").BringToFront();
        canvas.Add(_emptyHint);
        _root.Get("inspector-scene").Insert(0, new Label("场景对象", "korvane-scene-heading"));

        foreach (var (kind, name) in BarButtons.Index())
            AddIcon(name, kind, kind <= LastToolKind ? "korvane-icon-tool" : "korvane-icon-action");
        foreach (var (name, kind) in WorkspaceTools)
            AddIcon(name, kind, "korvane-icon-tool");
    }

    private void AddIcon(string buttonName, int kind, string styleClass)
    {
        if (_root.Find<Button>(buttonName) is not { } button)
            return;
        new KorvaneStudioIcon(kind).PutOn(button);
        button.AddClass(styleClass);
    }
}
