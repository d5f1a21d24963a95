/*
 * Stores a colour as four floats and converts it to and from bytes, vectors and linear light. Only
 * Lerp's t is clamped here, so channels outside 0 to 1 pass through the other operations.
 */
namespace Velk.Platform;

/// <summary>A colour with straight alpha and channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new Color32(r, g, b, a);

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color FromRgb(int rgb) => new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    public static Color Lerp(Color from, Color to, float t) => Vector4.Lerp(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// The sRGB curve is a straight line near black and a power above it; 0.5 becomes about 0.214.
    /// Negative values take the line, so Pow never sees them.
    /// </summary>
    public static float SrgbToLinear(float value) =>
        value <= 0.04045f ? value / 12.92f : (float)Math.Pow((value + 0.055) / 1.055, 2.4);

    public static float LinearToSrgb(float value) =>
        value <= 0.0031308f ? value * 12.92f : (float)(1.055 * Math.Pow(value, 1 / 2.4) - 0.055);

    /// <summary>
    /// Alpha is coverage, not light, so it stays as it is.
    /// </summary>
    public Color ToLinear() => new(SrgbToLinear(R), SrgbToLinear(G), SrgbToLinear(B), A);

    public Color ToSrgb() => new(LinearToSrgb(R), LinearToSrgb(G), LinearToSrgb(B), A);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
