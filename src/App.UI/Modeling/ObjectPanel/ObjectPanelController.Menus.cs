/*
 * Opens the add and context menus at a point in the panel, and turns their items into importing,
 * renaming, duplicating or deleting scene objects. WireMenus connects the buttons: an item click
 * hides both menus before its action runs, and a press outside both hides them too. Deletion takes
 * two steps, as a request stores the object and fills the confirm overlay, and its OK button then
 * removes the object. Duplicating and deleting change the document first and push a presence
 * command onto the scene's global undo only when that succeeded.
 */
using System.Globalization;
using Velk.App.Scene;
using Velk.Core.Mesh.Undo;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The add and context menus, and the commands that put objects into the scene or take them out.
public sealed partial class ObjectPanelController
{
    private static readonly Vector2 AddMenuOffset = new(-8, 2);

    private Element? _addMenu;
    private Element? _ctxMenu;
    private Element? _confirmOverlay;
    private SceneObject? _ctxTarget;
    private SceneObject? _pendingDelete;
    private ImportDialog? _importDialog;

    public ImportDialog? ImportDialogForTest => _importDialog;

    /// <param name="anchorScreen">In screen pixels, y up.</param>
    public void PieShowAddMenuAtScreen(Vector2 anchorScreen)
    {
        if (IsWired)
            ShowMenuAt(_addMenu, Host.Ui.ScreenToPanel(anchorScreen));
    }

    public void PieImport() => _importDialog?.PickAndOpen();

    /// <summary>False when it was refused.</summary>
    public bool PieDuplicate(SceneObject? obj)
    {
        if (!EnsureEditingAllowed() || Document is null || !Document.Contains(obj))
            return false;
        if (Added(() => Document.Duplicate(obj)) is not { } copy)
            return false;
        PushPresence(copy, Document.IndexOf(copy), present: true, UndoCommandType.SceneDuplicate);
        return true;
    }

    /// <summary>Asks before it deletes the object.</summary>
    public void PieDeleteRequest(SceneObject? obj)
    {
        if (!EnsureEditingAllowed() || obj is null || !IsWired || _confirmOverlay is null)
            return;
        _pendingDelete = obj;
        // Built only to be measured. ConfirmDelete makes its own step, so the index is read again
        // at that moment.
        var step = DeleteStep(obj);
        // Without a viewport this is null, which is not false, so the message offers undo. The
        // long warning needs a definite false, hence a viewport, and that is why it may use
        // Viewport! below.
        bool undoable = Viewport?.HistoryWouldKeep(step) != false;
        _confirmOverlay.Get<Label>("dlg-message").Text = undoable
            ? $"确定删除「{obj.Name}」吗？删除后可以撤销。"
            : $"确定删除「{obj.Name}」吗？此对象约 {MiB(UndoMemoryCost.OfCommand(step))} MiB，超出撤销内存预算"
                + $"（单步最多 {MiB(Viewport!.SceneStepRoom)} MiB），删除后无法撤销，此前的步骤也将不能撤销；可先保存工程以便找回。";
        _confirmOverlay.Find<Button>("dlg-ok")?.Tooltip = undoable ? "确认删除（可撤销）" : "确认删除（无法撤销）";
        _confirmOverlay.Displayed = true;
    }

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, so 1,572,864 bytes read "1.5"; a negative size reads
    /// "0.0".
    /// </summary>
    private static string MiB(long bytes) => ((double)Math.Max(bytes, 0) / (1 << 20)).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// The index is looked up here, so the step must be made while the object is still in the
    /// document.
    /// </summary>
    private SceneObjectPresenceCommand DeleteStep(SceneObject obj) =>
        new(obj, Document?.IndexOf(obj) ?? 0, presentAfter: false, UndoCommandType.SceneDeleteModel);

    /// <param name="panelPos">In panel units.</param>
    public void ShowContextMenu(SceneObject obj, Vector2 panelPos)
    {
        // Set before the menu opens, because the ctx- handlers read this field when clicked.
        // Hiding the menus does not clear it.
        _ctxTarget = obj;
        ShowMenuAt(_ctxMenu, panelPos);
    }

    private void WireMenus()
    {
        _addMenu = Root.Find("obj-add-menu");
        _ctxMenu = Root.Find("obj-context-menu");
        _importDialog = new ImportDialog(Root);
        var add = Root.Get<Button>("obj-add");
        add.Clicked += () => ShowMenuAt(_addMenu, add.WorldBounds.Max + AddMenuOffset);
        OnMenuItem("add-import", PieImport);
        OnMenuItem("ctx-rename", () => BeginRename(_ctxTarget));
        OnMenuItem("ctx-duplicate", () => PieDuplicate(_ctxTarget));
        OnMenuItem("ctx-delete", () => PieDeleteRequest(_ctxTarget));
        Root.On<PointerDownEvent>(OnRootPointerDown, trickle: true);

        _confirmOverlay = Root.Find("obj-confirm-overlay");
        if (_confirmOverlay is null)
            return;
        _confirmOverlay.Find<Button>("dlg-cancel")?.Clicked += HideConfirm;
        _confirmOverlay.Find<Button>("dlg-ok")?.Clicked += ConfirmDelete;
        UIRoot.BindModalCancel(_confirmOverlay, HideConfirm);
    }

    /// <summary>Null, with the reason in a toast, when the document refused the new object.</summary>
    private SceneObject? Added(Func<SceneObject> add)
    {
        // Only InvalidOperationException counts as a refusal; other exceptions pass through to the
        // caller.
        try
        {
            return add();
        }
        catch (InvalidOperationException e)
        {
            ShowError(e.Message);
            return null;
        }
    }

    private void OnMenuItem(string name, Action action) => OnClickIfPresent(name, () =>
    {
        HideAllMenus();
        action();
    });

    private void ShowMenuAt(Element? menu, Vector2 panelPos)
    {
        // Comes before the null check, so opening one menu closes the other even when the
        // requested one is missing from the layout.
        HideAllMenus();
        if (menu is null)
            return;
        menu.BringToFront();
        ContextMenuLayout.Show(menu, Root, panelPos);
    }

    private void HideAllMenus()
    {
        _addMenu?.Displayed = false;
        _ctxMenu?.Displayed = false;
    }

    private void OnRootPointerDown(PointerDownEvent e)
    {
        // A press inside either menu leaves it open for its item to be clicked. A missing menu
        // gives null, which counts as not containing the target.
        if (_addMenu?.Contains(e.Target) != true && _ctxMenu?.Contains(e.Target) != true)
            HideAllMenus();
    }

    private void HideConfirm()
    {
        _pendingDelete = null;
        _confirmOverlay?.Displayed = false;
    }

    private void ConfirmDelete()
    {
        // Editing is checked again because the overlay may have stayed open for a while. A refusal
        // still closes the dialog, and the object stays.
        if (EnsureEditingAllowed() && _pendingDelete is { } obj && Document is { } doc)
        {
            // Must precede Remove, which takes away the index the step records; it is pushed only
            // when Remove reports success.
            var step = DeleteStep(obj);
            if (doc.Remove(obj))
                Scene?.GlobalUndo.Push(step);
        }
        HideConfirm();
    }

    private void PushPresence(SceneObject obj, int index, bool present, UndoCommandType type) =>
        Scene?.GlobalUndo.Push(new SceneObjectPresenceCommand(obj, index, present, type));
}
