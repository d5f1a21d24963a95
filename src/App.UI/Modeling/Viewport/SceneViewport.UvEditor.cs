namespace Velk.App.UI;

// The UV editor shares the canvas: while it is open, the pointer is its own.
public sealed partial class SceneViewport
{
    public bool UvEditorOpen { get; private set; }

    public void SetUvEditorOpen(bool open)
    {
        if (open == UvEditorOpen)
            return;
        UvEditorOpen = open;
        if (open)
            CancelPendingInteraction();
        _arbiter.SetUvEditorActive(open);
    }
}
