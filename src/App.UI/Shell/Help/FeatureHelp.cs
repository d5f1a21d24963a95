/*
 * Builds a help dialog and fills it with entries that can be narrowed by scope and search text.
 * Show gathers the entries afresh from the element tree, resets both filters and renders; a later
 * change of filter renders again from the same gathered entries.
 */
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The searchable list of feature explanations.</summary>
internal sealed class FeatureHelp
{
    private const string AllScopes = "全部";

    /// <summary>
    /// Each button opens the list on its own scope; a button absent from the tree is passed over.
    /// </summary>
    private static readonly (string Button, string Scope)[] Openers =
        [("btn-help", AllScopes), ("gen-help", "AI"), ("settings-help", "设置")];

    private readonly Element _root;
    private readonly Element _overlay = new("feature-help-overlay", "dlg-overlay ui-hidden");
    private readonly Dropdown _scope = new("范围", [AllScopes, "建模", "UV", "绘画", "AI", "设置", "工程"], 0);
    private readonly TextField _search = new("搜索功能");
    private readonly ScrollView _contents = new() { Classes = "korvane-help-contents" };
    private HelpEntry[] _entries = [];

    public FeatureHelp(Element root)
    {
        _root = root;
        var card = root.Add(_overlay).Add(new Element("", "dlg-card korvane-help-card"));
        card.Add(new Element("", "korvane-help-header"))
            .Add(new Label("功能帮助", "dlg-title"), new Button("关闭", Close, "k-btn") { Name = "feature-help-close" });
        card.Add(new Element("", "korvane-help-filters")).Add(_scope, _search);
        card.Add(_contents);

        _scope.Changed += _ => Render();
        _search.Changed += _ => Render();
        // Keeps releases and scrolling over the dialog from reaching handlers further up the tree.
        _overlay.On<PointerUpEvent>(e => e.Stop());
        _overlay.On<WheelEvent>(e => e.Stop());
        UIRoot.BindModalCancel(_overlay, Close);
        foreach (var (button, scope) in Openers)
            root.Find<Button>(button)?.Clicked += () => Show(scope);
    }

    public void Show(string? scope)
    {
        // The dialog lies under the same root, so it is skipped to keep it from listing itself.
        _entries = HelpEntry.Collect(_root, skipped: _overlay);
        // An unknown or null scope falls back to all. Both filters are set without notifying, so
        // the list is rendered once, below.
        _scope.SetValueWithoutNotify(_scope.Choices.Find(choice => choice == scope) ?? AllScopes);
        _search.SetValueWithoutNotify("");
        Render();
        _overlay.Hidden = false;
        _overlay.BringToFront();
        // Lays out the overlay, hidden until now, before the search field takes focus.
        _root.Panel?.UpdateLayout();
        _search.Focus();
    }

    private void Close() => _overlay.Hidden = true;

    private void Render()
    {
        _contents.Clear();
        // Both filters must agree: scope UV with the query 切缝 keeps the UV workspace entry, while
        // an empty query keeps the whole scope. Ordinal order puts AI and UV ahead of the Chinese
        // scopes.
        var matches = _entries
            .Where(entry => (_scope.Value == AllScopes || _scope.Value == entry.Scope) && entry.Mentions(_search.Value.Trim()))
            .OrderBy(entry => entry.Scope, StringComparer.Ordinal).ThenBy(entry => entry.Title, StringComparer.Ordinal);
        foreach (var entry in matches)
        {
            _contents.Add(new Element("", "korvane-help-item"))
                .Add(new Label($"{entry.Scope} · {entry.Title}", "korvane-help-title"),
                    new Label(entry.Description, "korvane-help-text"));
        }
        if (_contents.Children.Count == 0)
            _contents.Add(new Label("没有匹配的功能说明", "k-empty"));
        // The old offset belongs to the previous list, which may have been longer.
        _contents.ScrollOffset = Vector2.Zero;
    }
}
