using Velk.App.Scene;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The object list: its rows, their gestures and renaming in place.
public sealed partial class ObjectPanelController
{
    public const int LongPressMs = 450;

    private const double DoubleClickSeconds = 0.35;
    private const string HiddenRowClass = "obj-row--hidden";

    private readonly Dictionary<SceneObject, Element> _rowMap = [];
    private ScrollView? _list;
    private Label? _countLabel;
    private (Guid Object, double Time) _lastRowClick;
    private bool _longPressFired;

    private void WireList()
    {
        _list = Root.Find<ScrollView>("obj-list");
        _countLabel = Root.Find<Label>("obj-count");
    }

    // An import or a project announces its objects one by one, so the rows of the others are kept.
    private void SyncList(SceneObject? changed)
    {
        if (_list is null)
            return;
        IReadOnlyList<SceneObject> objects = Document?.Objects ?? [];
        var kept = objects.Where(obj => obj != changed).ToHashSet();
        foreach (var (obj, row) in _rowMap)
        {
            if (kept.Contains(obj) && row.HasClass(HiddenRowClass) != obj.IsVisible)
                continue;
            row.RemoveFromParent();
            _rowMap.Remove(obj);
        }
        foreach (var (index, obj) in objects.Index())
        {
            if (!_rowMap.ContainsKey(obj))
                _rowMap[obj] = _list.Insert(index, BuildRow(obj));
        }
        _countLabel?.Text = $"({_rowMap.Count})";
        foreach (var (obj, row) in _rowMap)
            row.SetClass("obj-row--current", obj == Document?.Current);
    }

    private Element BuildRow(SceneObject obj)
    {
        var row = new Element($"obj-row-{obj.Guid:N}", "obj-row k-list-row");
        row.SetClass(HiddenRowClass, !obj.IsVisible);
        var eye = new Button(obj.IsVisible ? "隐藏" : "显示", () => Document?.SetVisible(obj, !obj.IsVisible), "obj-eye")
        {
            Name = "obj-eye",
            Tooltip = obj.IsVisible ? "隐藏此模型" : "显示此模型",
        };
        row.Add(
            eye, new Label("", "obj-marker") { Name = "obj-marker" },
            new Label(obj.Name, "obj-name k-grow k-ellipsis") { Name = "obj-name", Tooltip = obj.Name });
        row.On<ClickEvent>(e =>
        {
            if (!IsOnControl(e))
                OnRowClicked(obj);
        });
        WireContextGestures(row, obj);
        return row;
    }

    /// <summary>The eye button and the rename field keep their presses to themselves.</summary>
    private static bool IsOnControl(UiEvent e) => e.Target is Button or TextInput;

    private void WireContextGestures(Element row, SceneObject obj)
    {
        UiTimer? longPress = null;
        row.On<PointerDownEvent>(e =>
        {
            if (e.Button != PointerDevice.LeftButton || IsOnControl(e))
                return;
            _longPressFired = false;
            longPress?.Pause();
            longPress = row.After(LongPressMs, () => OnRowLongPressed(obj, e.Position));
        });
        row.On<PointerUpEvent>(e =>
        {
            longPress?.Pause();
            if (e.Button == PointerDevice.RightButton)
                ShowContextMenu(obj, e.Position);
        });
        row.On<PointerLeaveEvent>(_ => longPress?.Pause());
        row.On<PointerCancelEvent>(_ => longPress?.Pause());
    }

    private void OnRowLongPressed(SceneObject obj, Vector2 position)
    {
        _longPressFired = true;
        ShowContextMenu(obj, position);
    }

    private void OnRowClicked(SceneObject obj)
    {
        // The release that ends a long press is no click.
        if (_longPressFired)
        {
            _longPressFired = false;
            return;
        }
        Document?.SetCurrent(obj);
        double now = Host.Clock.Now;
        bool isDoubleClick = _lastRowClick.Object == obj.Guid && now - _lastRowClick.Time <= DoubleClickSeconds;
        _lastRowClick = isDoubleClick ? default : (obj.Guid, now);
        if (isDoubleClick)
            FocusCameraOn(obj);
    }

    private void BeginRename(SceneObject? obj)
    {
        if (!EnsureEditingAllowed() || obj is null || !_rowMap.TryGetValue(obj, out var row))
            return;
        TextField field = InlineRename.Begin(row.Get("obj-name"), obj.Name, name =>
        {
            if (Document?.Contains(obj) == true && EnsureEditingAllowed())
                Document.Rename(obj, name);
        });
        field.Name = "obj-rename";
    }
}
