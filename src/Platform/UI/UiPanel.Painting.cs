namespace Velk.Platform.UI;

public sealed partial class UiPanel
{
    private readonly PaintRecorder _recorder;

    /// <summary>The parts of the panel that no longer look as they were last drawn.</summary>
    internal DamageList Damage { get; } = new();

    /// <summary>Styles, lays out and runs the painters of whatever changed. Needs no window.</summary>
    public void Update()
    {
        UpdateLayout();
        foreach (var tree in Trees)
            _recorder.Visit(tree, Now);
    }
}
