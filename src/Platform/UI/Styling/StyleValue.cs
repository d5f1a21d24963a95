namespace Velk.Platform.UI;

/// <summary>The value of any one property; keywords are kept as the number of their enum member.</summary>
internal readonly record struct StyleValue(Length Length, Color Color = default, object? Reference = null)
{
    public float Number => Length.Value;

    public static StyleValue Of(float number) => new(number);

    public static StyleValue Of(Color color) => new(default, color);
}
