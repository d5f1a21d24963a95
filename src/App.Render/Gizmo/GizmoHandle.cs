namespace Velk.App.Render;

/// <summary>One handle of the transform gizmo: an arm, a ring or the centre (free move or uniform scale).</summary>
public readonly record struct GizmoHandle(DragAxis Axis, GizmoRing Ring, bool Center)
{
    public static GizmoHandle None => default;

    public bool IsNone => this == default;
}
