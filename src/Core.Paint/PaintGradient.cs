/*
 * Converts colours between RGB and HSV, with hue in degrees and the rest in 0..1, and maps picker
 * pixels to those coordinates.
 */
namespace Velk.Core.Paint;

/// <summary>The colours and coordinates of the colour picker's saturation/value area and hue bar.</summary>
public static class PaintGradient
{
    public const int SvTextureWidth = 128;
    public const int SvTextureHeight = 96;
    public const int HueTextureWidth = 256;
    public const int HueTextureHeight = 1;

    public static Vector3 HsvToRgb(float hueDeg, float sat, float val)
    {
        float chroma = sat * val;
        // The middle channel rises and falls once per 120 degrees: hue 90 gives 1.5 % 2 - 1 = 0.5,
        // so it is half the chroma.
        float second = chroma * (1 - MathF.Abs(hueDeg / 60 % 2 - 1));
        Vector3 pure = hueDeg switch
        {
            < 60 => new(chroma, second, 0),
            < 120 => new(second, chroma, 0),
            < 180 => new(0, chroma, second),
            < 240 => new(0, second, chroma),
            < 300 => new(second, 0, chroma),
            _ => new(chroma, 0, second),
        };
        return pure + new Vector3(val - chroma);
    }

    /// <summary>A grey has hue 0.</summary>
    public static (float HueDeg, float Sat, float Val) RgbToHsv(Vector3 rgb)
    {
        float max = Math.Max(rgb.X, Math.Max(rgb.Y, rgb.Z));
        float chroma = max - Math.Min(rgb.X, Math.Min(rgb.Y, rgb.Z));
        if (chroma <= 0)
            return (0, 0, max);
        // The offsets 0, 2 and 4 place red, green and blue 120 degrees apart. Colour (1, 0, 0.5)
        // gives -0.5, which is lifted to 5.5 and so to hue 330.
        float sector = max == rgb.X ? (rgb.Y - rgb.Z) / chroma
            : max == rgb.Y ? 2 + (rgb.Z - rgb.X) / chroma
            : 4 + (rgb.X - rgb.Y) / chroma;
        return ((sector < 0 ? sector + 6 : sector) * 60, chroma / max, max);
    }

    public static Vector3 SvPixel(float u, float v, float hueDeg) => HsvToRgb(hueDeg, PaintMath.Unit(u), PaintMath.Unit(v));

    /// <summary>
    /// At u = 1 the hue is 360, which takes the last case above and gives the same red as 0.
    /// </summary>
    public static Vector3 HuePixel(float u) => HsvToRgb(PaintMath.Unit(u) * 360, 1, 1);

    public static Vector2 SvCoords(float px, float py, int width, int height) => new(HueCoord(px, width), HueCoord(py, height));

    /// <summary>
    /// Dividing by width - 1 makes the last pixel exactly 1; a single pixel would divide by zero.
    /// </summary>
    public static float HueCoord(float px, int width) => width < 2 ? 0 : px / (width - 1);
}
