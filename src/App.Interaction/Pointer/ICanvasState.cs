namespace Velk.App.Interaction;

/// <summary>
/// What holds the canvas at this moment, read from the interactions themselves. The arbiter asks it instead of keeping flags
/// of its own, so that it cannot fall out of step with where the viewport sends the pointer.
/// </summary>
public interface ICanvasState
{
    bool PieOpen { get; }
    bool UvEditorOpen { get; }

    /// <summary>Paint mode took the press that is held.</summary>
    bool PaintHoldsPress { get; }

    bool ParamCardIsOpen { get; }

    /// <summary>A gizmo, object, scale, rotate or weld-magnet drag runs.</summary>
    bool TransformDragActive { get; }
}

/// <summary>Canvas state that is set by hand, for an arbiter that no viewport drives.</summary>
public sealed class CanvasFlags : ICanvasState
{
    public bool PieOpen { get; set; }
    public bool UvEditorOpen { get; set; }
    public bool PaintHoldsPress { get; set; }
    public bool ParamCardIsOpen { get; set; }
    public bool TransformDragActive { get; set; }
}
