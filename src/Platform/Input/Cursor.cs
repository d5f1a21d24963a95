/*
 * Names pointer looks as single bytes; an unset value reads as Default.
 */
namespace Velk.Platform.Input;

public enum Cursor : byte
{
    Default,
    Pointer,
    Text,
    Move,
    Crosshair,
}
