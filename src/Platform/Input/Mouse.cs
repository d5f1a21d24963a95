namespace Velk.Platform.Input;

public sealed class Mouse : PointerDevice
{
    /// <summary>This frame's wheel notches; y is +1 for one upward.</summary>
    public Vector2 Wheel { get; private set; }

    internal override void BeginFrame()
    {
        base.BeginFrame();
        Wheel = default;
    }

    internal override void Apply(in InputEvent e)
    {
        base.Apply(e);
        if (e.Kind == InputEventKind.Wheel) Wheel += e.Delta;
    }
}
