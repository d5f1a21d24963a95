namespace Velk.App.Interaction;

public enum GestureOwner : byte { Camera, Lasso, TransformDrag, Menu, ParamCard, UvEditor, Paint }

public enum ToolKind : byte { Select = 0, Weld = 2, Lock = 4 }

/// <summary>
/// Decides who owns a gesture from what holds the canvas. The viewport's arbiter reads that from the viewport itself; one
/// made without a canvas keeps flags that its setters write.
/// </summary>
public sealed class InputArbiter(ICanvasState? canvas = null)
{
    private readonly ICanvasState _canvas = canvas ?? new CanvasFlags();

    public event Action<ToolKind>? ToolChanged;

    public event Action<bool>? LassoActiveChanged;

    public bool LassoActive { get; private set; }

    public bool TransformDragActive => _canvas.TransformDragActive;

    public bool MenuActive => _canvas.PieOpen;

    public bool ParamCardActive => _canvas.ParamCardIsOpen;

    public bool UvEditorActive => _canvas.UvEditorOpen;

    public bool PaintActive => _canvas.PaintHoldsPress;

    public ToolKind Tool { get; private set; } = ToolKind.Select;

    /// <summary>The owner of one pointer. Two fingers always belong to the camera.</summary>
    public GestureOwner ResolveSinglePointer() => this switch
    {
        { UvEditorActive: true } => GestureOwner.UvEditor,
        { PaintActive: true } => GestureOwner.Paint,
        { LassoActive: true } => GestureOwner.Lasso,
        { MenuActive: true } => GestureOwner.Menu,
        { ParamCardActive: true } => GestureOwner.ParamCard,
        { TransformDragActive: true } => GestureOwner.TransformDrag,
        _ => GestureOwner.Camera,
    };

    /// <summary>Arming the lasso also goes back to the select tool.</summary>
    public void SetLassoActive(bool active)
    {
        if (active == LassoActive)
            return;
        LassoActive = active;
        if (active)
            SetTool(ToolKind.Select);
        LassoActiveChanged?.Invoke(active);
    }

    /// <summary>Ignored for tools other than select while the lasso is armed.</summary>
    public void SetTool(ToolKind tool)
    {
        if (tool == Tool || (LassoActive && tool != ToolKind.Select))
            return;
        Tool = tool;
        ToolChanged?.Invoke(tool);
    }

    /// <summary>Only for an arbiter made without a canvas, as are the other setters.</summary>
    public void SetTransformDragActive(bool active) => OwnFlags.TransformDragActive = active;

    public void SetMenuActive(bool active) => OwnFlags.PieOpen = active;

    public void SetParamCardActive(bool active) => OwnFlags.ParamCardIsOpen = active;

    public void SetUvEditorActive(bool active) => OwnFlags.UvEditorOpen = active;

    public void SetPaintActive(bool active) => OwnFlags.PaintHoldsPress = active;

    // A second copy of the canvas's state is what let the two fall out of step.
    private CanvasFlags OwnFlags =>
        _canvas as CanvasFlags ?? throw new InvalidOperationException("此仲裁器读取画布的实时状态，不可另行设置");
}
