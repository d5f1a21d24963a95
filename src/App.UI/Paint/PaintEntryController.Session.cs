/*
 * Connects the paint panel to the running paint session and its strokes to the viewport's undo.
 * InstallPanel hooks the active entry's events and binds the panel to its session and canvas;
 * RemovePanel takes both back. In between, a committed stroke becomes a command run by the
 * viewport, and an undo asked for on the canvas goes to the viewport too, so painting and mesh
 * edits share one order of steps. The handlers work on _entry and do little or nothing once it is
 * null.
 */
using Velk.App.Paint;
using static System.FormattableString;

namespace Velk.App.UI;

// Ties the panel and the undo stack to the running session.
public sealed partial class PaintEntryController
{
    /// <summary>
    /// The entry whose events are hooked, kept so that unhooking reaches it even after the viewport
    /// has moved to another.
    /// </summary>
    private PaintModeEntry? _entry;

    /// <summary>Also runs when the session moves to another object, which replaces the entry's canvas and host.</summary>
    private void InstallPanel()
    {
        if (!IsOpen || Viewport?.PaintEntry is not { IsActive: true } entry)
            return;
        // Comes before hooking, as the same entry may be installed again: hooked twice, it would
        // record each stroke twice.
        UnhookEntry();
        _entry = entry;
        entry.StrokeCommitted += OnStrokeCommitted;
        entry.HistoryRebased += OnPaintHistoryRebased;
        entry.FillRejected += ShowError;
        entry.SamplingLimited += ShowError;
        entry.Host.UndoRequested += OnUndoRequested;
        entry.Host.LongPressPicked += OnLongPressPicked;
        entry.Canvas.ColorPicked += PanelController.ApplyPickedColor;

        PanelController.Bind(Root, entry.Session, entry.Canvas);
        RefreshHeader();
        // An open UV canvas has to follow to the new entry and mesh.
        if (UvCanvasOpen)
            _uvCanvas.Bind(entry, Viewport.CurrentPoly);
        PaintPanelController.SetVisible(_panel, true);
    }

    private void RemovePanel()
    {
        SetUvCanvasOpen(false);
        UnhookEntry();
        PanelController.Unbind();
        PaintPanelController.SetVisible(_panel, false);
    }

    /// <summary>
    /// Does nothing when no entry is hooked, so it can be called at any time. Host and canvas may
    /// already be gone, in which case their part is skipped.
    /// </summary>
    private void UnhookEntry()
    {
        if (_entry is null)
            return;
        _entry.StrokeCommitted -= OnStrokeCommitted;
        _entry.HistoryRebased -= OnPaintHistoryRebased;
        _entry.FillRejected -= ShowError;
        _entry.SamplingLimited -= ShowError;
        _entry.Host?.UndoRequested -= OnUndoRequested;
        _entry.Host?.LongPressPicked -= OnLongPressPicked;
        _entry.Canvas?.ColorPicked -= PanelController.ApplyPickedColor;
        _entry = null;
    }

    private void RefreshHeader()
    {
        PanelController.ObjectName = Viewport?.CurrentObject?.Name;
        // With 1200 faces and a 1024 texture this reads "1200 面 · 贴图 1024×1024", and without an
        // entry there is no text.
        PanelController.StatText = _entry is { TextureSize: var size }
            ? $"{Viewport?.CurrentPoly?.FaceCount ?? 0} 面 · 贴图 {size}×{size}{(_entry.PbrAllocated ? " · 写实" : "")}"
            : null;
        PanelController.RefreshStat();
    }

    private void ShowError(string message) => Viewport?.Toast.ShowError(message);

    private void OnStrokeCommitted(int count)
    {
        if (_entry?.History is { } history)
            Viewport?.RunCommand(new PaintStrokeCommand(history, _entry.TargetGuid, count));
    }

    private void OnPaintHistoryRebased(int floor, long bytes)
    {
        // Commands are trimmed before the message, which tells the user that the older steps are
        // gone.
        Viewport?.TrimRebasedPaintCommands(_entry?.History, floor);
        ShowError(Invariant($"绘画路径达到32 MiB估算预算，当前画面已保留为新基线，较早绘画历史已释放（估算{(float)bytes / MergedHistory.MiB:F1} MiB）"));
    }

    private void OnUndoRequested()
    {
        // Undoes the newest step of the merged history.
        if (Viewport is { CanUndo: true } viewport)
            viewport.Undo();
    }

    private void OnLongPressPicked(Vector2 uv) => _entry?.Canvas?.PickColorFromUV(uv);

    private void OnStyleChanged()
    {
        // The entry takes the style first, since the header reads its texture size and
        // PbrAllocated.
        _entry?.RefreshStyle();
        RefreshHeader();
    }

    private void OnStyleParamsChanged() => _entry?.ApplyToonParams();
}
