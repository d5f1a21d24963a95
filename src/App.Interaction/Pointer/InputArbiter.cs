namespace Velk.App.Interaction;

public enum GestureOwner : byte { Camera, Lasso, TransformDrag, Menu, ParamCard, UvEditor, Paint }

public enum ToolKind : byte { Select = 0, Weld = 2, Lock = 4 }

/// <summary>Records which interactions hold the canvas and decides who owns a gesture.</summary>
public sealed class InputArbiter
{
    public event Action<ToolKind>? ToolChanged;

    public event Action<bool>? LassoActiveChanged;

    public bool LassoActive { get; private set; }

    public bool TransformDragActive { get; private set; }

    public bool MenuActive { get; private set; }

    public bool ParamCardActive { get; private set; }

    public bool UvEditorActive { get; private set; }

    public bool PaintActive { get; private set; }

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

    public void SetTransformDragActive(bool active) => TransformDragActive = active;

    public void SetMenuActive(bool active) => MenuActive = active;

    public void SetParamCardActive(bool active) => ParamCardActive = active;

    public void SetUvEditorActive(bool active) => UvEditorActive = active;

    public void SetPaintActive(bool active) => PaintActive = active;
}
