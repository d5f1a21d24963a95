/*
 * Exposes the editor's private state for reading, without changing the selection, the gesture or
 * the mesh. Most members pass on a field or a control's text, while the handle members call
 * TryComputeHandles at each read and so reflect the present state.
 */
using Velk.Core.Mesh.UV;
using Velk.Platform.UI;

namespace Velk.App.UI;

// What tests and smoke scenarios read.
public sealed partial class UvEditorController
{
    public bool IsOpenForTest => IsOpen;
    public UvCanvasElement CanvasForTest => _canvas;
    public Element? PanelForTest => _panel;
    public string? StatTextForTest => Control<Label>("uv-stat")?.Text;
    public string? ObjectTextForTest => Control<Label>("uv-object")?.Text;
    public UvIslandSelection SelectionForTest => _sel;
    public Vector2 DragDeltaForTest => _dragDelta;
    public int LassoStrokeCountForTest => _lassoCount;
    public bool LassoDrawingForTest => _lassoing;
    public bool TwoFingerActiveForTest => _fingers is not null;
    public float CanvasScaleForTest => _canvas.ScaleForTest;
    public RadialPieMenu PieMenuForTest => _uvPie;
    public bool ShareMenuActiveForTest => _uvPie.IsActive;
    public bool HandleDragActiveForTest => _handleDrag is not null;
    public float HandleValueForTest => _handleValue;
    public bool HandlesValidForTest => TryComputeHandles(out _, out _);
    /// <summary>
    /// Falls back to the zero vector when there are no handles, which looks like a real pivot at
    /// the origin. Read HandlesValidForTest to tell them apart.
    /// </summary>
    public Vector2 HandlePivotUvForTest => TryComputeHandles(out var pivot, out _) ? pivot : default;
    public Vector2 HandleBboxMaxUvForTest => TryComputeHandles(out _, out var bboxMax) ? bboxMax : default;
    public bool XformBubbleVisibleForTest => _uvBubble.IsVisible;
    public bool XformValueCardOpenForTest => _uvCard.IsOpen;
    public bool XformContextValidForTest => _lastXform is not null;
    /// <summary>
    /// Zero may also mean that there is no context; XformContextValidForTest tells which.
    /// </summary>
    public float XformValueForTest => _lastXform?.Value ?? 0;
    public ParamCard XformCardForTest => _uvCard;

    public MenuItemDef? ShareItemForTest(int index) => _uvPie.ItemForTest(index);

    /// <summary>
    /// A hidden bubble gives false and a zero position, so check the result before pressing there.
    /// </summary>
    public bool TryXformBubbleScreenCenter(out Vector2 screen)
    {
        screen = _uvBubble.IsVisible ? Host.Ui.PanelToScreen(_uvBubble.BoundsForTest.Center) : default;
        return _uvBubble.IsVisible;
    }
}
