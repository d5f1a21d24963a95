/*
 * Holds the current tool, Move at first, and tells listeners when Set changes it.
 */
using Velk.App.Render;

namespace Velk.App.Interaction;

/// <summary>Which transform tool the gizmo shows.</summary>
public sealed class TransformCommandState
{
    public event Action<TransformCommandKind>? Changed;

    public TransformCommandKind Current { get; private set; } = TransformCommandKind.Move;

    /// <summary>
    /// Kinds other than Scale and Rotate get the Move label.
    /// </summary>
    public static string Label(TransformCommandKind kind) => kind switch
    {
        TransformCommandKind.Scale => "缩放",
        TransformCommandKind.Rotate => "旋转",
        _ => "移动",
    };

    public void Set(TransformCommandKind kind)
    {
        if (kind == Current)
            return;
        // Stored before the event, so handlers reading Current see the new kind.
        Current = kind;
        Changed?.Invoke(kind);
    }
}
