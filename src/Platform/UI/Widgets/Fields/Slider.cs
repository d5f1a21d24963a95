namespace Velk.Platform.UI;

public class Slider(string? label = "", float min = 0, float max = 1) : SliderBase<float>(label, min, max, new FloatField())
{
    // Decimals enough for a hundred steps or more over the range.
    private protected override float Round(double value) =>
        (float)Math.Round(value, Range > 0 ? Math.Clamp(2 - (int)Math.Floor(Math.Log10(Range)), 0, 7) : 0);
}
