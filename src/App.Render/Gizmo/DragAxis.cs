namespace Velk.App.Render;

/// <summary>A move or scale handle of the gizmo. <see cref="Screen"/> is the free move in the view plane.</summary>
public enum DragAxis : byte { None, X, Y, Z, Screen }
