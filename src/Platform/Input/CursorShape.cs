/*
 * The shapes that InputSystem.Cursor takes; it starts at Arrow, the zero value.
 */
namespace Velk.Platform.Input;

public enum CursorShape : byte { Arrow, Text, Hand, ResizeHorizontal }
