/*
 * Rounds picked positions to whole numbers, halves away from zero: 2.5 gives 3.
 */
namespace Velk.Platform.UI;

public class IntSlider(string? label = "", int min = 0, int max = 10) : SliderBase<int>(label, min, max, new IntField())
{
    private protected override int Round(double value) => (int)Math.Round(value, MidpointRounding.AwayFromZero);
}
