namespace Velk.Platform.Input;

/// <summary>A stylus. Its tip is button 0 and its barrel buttons are 1 and 2.</summary>
public sealed class Pen(string layout = "Pen", string vendor = "", string product = "", string backend = "") : PointerDevice
{
    public string Layout => layout;
    public string Vendor => vendor;
    public string Product => product;
    public string Backend => backend;

    public bool TipHeld => IsHeld(LeftButton);
    public bool TipPressed => WasPressed(LeftButton);
}
