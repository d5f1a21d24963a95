namespace Velk.Platform;

/// <summary>An unpremultiplied colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color Clear => default;
    public static Color Black => new(0f, 0f, 0f);
    public static Color White => new(1f, 1f, 1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color from, Color to, float amount) => Vector4.Lerp(from, to, amount);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static implicit operator Vector4(Color color) => new(color.R, color.G, color.B, color.A);

    public static implicit operator Color(Vector4 value) => new(value.X, value.Y, value.Z, value.W);
}
