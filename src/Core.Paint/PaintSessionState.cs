/*
 * Lists the phases of a paint session, Inactive being the default value.
 */
namespace Velk.Core.Paint;

public enum PaintSessionState : byte
{
    Inactive,
    Entering,
    Active,
    Exiting,
}
