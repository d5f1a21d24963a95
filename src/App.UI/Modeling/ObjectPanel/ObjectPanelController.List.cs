using Velk.App.Scene;
using Velk.Platform.Input;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The object list: its rows, their gestures and renaming in place.
public sealed partial class ObjectPanelController
{
    public const int LongPressMs = 450;

    private const double DoubleClickSeconds = 0.35;
    /// <summary>The most rows that one frame adds to the list, so that thousands of arriving objects fill it over frames.</summary>
    public const int RowsBuiltPerFrame = 250;

    private const string HiddenRowClass = "obj-row--hidden";
    private const string CurrentRowClass = "obj-row--current";

    private readonly Dictionary<SceneObject, Element> _rowMap = [];

    // Rows still to be made, with the index each takes, in document order.
    private readonly Queue<(int Index, SceneObject Obj)> _unbuilt = new();
    private readonly FrameShare _rowShare = new(RowsBuiltPerFrame);
    private ScrollView? _list;
    private Element? _currentRow;
    private Label? _countLabel;
    private (Guid Object, double Time) _lastRowClick;

    /// <summary>How many rows the passes over the whole list have visited.</summary>
    public long RowsVisitedForTest { get; private set; }
    private bool _longPressFired;

    private void WireList()
    {
        _list = Root.Find<ScrollView>("obj-list");
        _countLabel = Root.Find<Label>("obj-count");
    }

    // An import or a project announces its objects one by one, so each announcement touches its own row only: rebuilding
    // the list every time would cost the square of the number of objects.
    private void SyncList(SceneObject? changed)
    {
        if (_list is null)
            return;
        IReadOnlyList<SceneObject> objects = Document?.Objects ?? [];
        if (changed is not null && Document?.Contains(changed) == true)
        {
            if (_rowMap.TryGetValue(changed, out var old))
                ReplaceRow(changed, old);
            else if (_rowMap.Count == objects.Count - 1)
                _rowMap[changed] = _list.Insert(IndexOfNewest(changed, objects), BuildRow(changed));
        }
        if (_rowMap.Count != objects.Count)
            ReconcileRows(objects);
        _countLabel?.Text = $"({objects.Count})";
        MarkCurrentRow();
    }

    /// <summary>Adds this frame's share of the rows still to be made.</summary>
    private void BuildQueuedRows()
    {
        bool any = false;
        while (_unbuilt.TryPeek(out var next) && _rowShare.HasRoom(1))
        {
            _unbuilt.Dequeue();
            if (Document?.Contains(next.Obj) != true || _rowMap.ContainsKey(next.Obj))
                continue;
            _rowShare.Take(1);
            _rowMap[next.Obj] = _list!.Insert(Math.Min(next.Index, _list.Children.Count), BuildRow(next.Obj));
            any = true;
        }
        if (any)
            MarkCurrentRow();
    }

    protected override void OnObjectRemoved(SceneObject removed)
    {
        if (_rowMap.Remove(removed, out var row))
            row.RemoveFromParent();
    }

    private void ReplaceRow(SceneObject obj, Element old)
    {
        var list = _list!;
        var rows = list.Children;
        int index = rows.Count > 0 && rows[^1] == old ? rows.Count - 1 : list.IndexOf(old);
        old.RemoveFromParent();
        _rowMap[obj] = list.Insert(index, BuildRow(obj));
    }

    /// <summary>Objects mostly arrive at the end.</summary>
    private int IndexOfNewest(SceneObject obj, IReadOnlyList<SceneObject> objects) =>
        objects[^1] == obj ? objects.Count - 1 : Document!.IndexOf(obj);

    /// <summary>
    /// Puts the rows in step with the document after changes that came unannounced. The rows that are missing are made this
    /// frame and the next ones, a share a frame; until then the rows there are keep document order.
    /// </summary>
    private void ReconcileRows(IReadOnlyList<SceneObject> objects)
    {
        RowsVisitedForTest += _rowMap.Count + objects.Count;
        foreach (var (obj, row) in _rowMap)
        {
            if (Document?.Contains(obj) == true)
                continue;
            row.RemoveFromParent();
            _rowMap.Remove(obj);
        }
        _unbuilt.Clear();
        foreach (var (index, obj) in objects.Index())
        {
            if (!_rowMap.TryGetValue(obj, out var row))
            {
                _unbuilt.Enqueue((index, obj));
                continue;
            }
            int place = index - _unbuilt.Count;
            if (place >= _list!.Children.Count || _list.Children[place] != row)
                _list.Insert(place, row);
        }
        BuildQueuedRows();
    }

    private void MarkCurrentRow()
    {
        var row = Document?.Current is { } current ? _rowMap.GetValueOrDefault(current) : null;
        _currentRow?.SetClass(CurrentRowClass, false);
        row?.SetClass(CurrentRowClass, true);
        _currentRow = row;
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
            if (Document?.Contains(obj) != true || !EnsureEditingAllowed())
                return;
            try
            {
                Document.Rename(obj, name);
            }
            catch (InvalidOperationException e)
            {
                ShowError(e.Message);
            }
        });
        field.Name = "obj-rename";
    }
}
