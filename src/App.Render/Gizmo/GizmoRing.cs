namespace Velk.App.Render;

/// <summary>A rotation ring of the gizmo. <see cref="ScreenNormal"/> is the outer one, about the view direction.</summary>
public enum GizmoRing : byte { None, X, Y, Z, ScreenNormal }
