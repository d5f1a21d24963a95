namespace Velk.Platform.UI;

internal sealed class PointerState
{
    public Vector2 Position { get; set; }
    public Element? Captor { get; set; }

    /// <summary>Where the primary button went down, while its release can still make a click.</summary>
    public Element? Pressed { get; set; }

    public Vector2 LastPressPosition { get; set; }
    public double LastPressTime { get; set; } = double.NegativeInfinity;
    public int ClickCount { get; set; }
}
