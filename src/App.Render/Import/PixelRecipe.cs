using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

public enum PixelRecipeKind
{
    /// <summary>The pixels as they are.</summary>
    Copy,

    /// <summary>Colour times the factor, in linear light.</summary>
    Tint,

    /// <summary>Metallic (factor x) and roughness (factor y) into the channels that paint uses.</summary>
    PackPbr,

    /// <summary>Occlusion as grey, with its strength (factor x) baked in.</summary>
    Occlusion,
}

/// <summary>What one channel of an import makes of an image's pixels before they become its PNG.</summary>
public readonly record struct PixelRecipe(PixelRecipeKind Kind, Vector4 Factor)
{
    public static readonly PixelRecipe Copy = new(PixelRecipeKind.Copy, Vector4.Zero);

    /// <summary>Null when the pixels stay as they are.</summary>
    public RowRewrite? Rewrite()
    {
        Vector4 factor = Factor;
        return Kind switch
        {
            PixelRecipeKind.Tint => TintOf(factor),
            PixelRecipeKind.PackPbr => row =>
            {
                foreach (ref Color32 pixel in row)
                    pixel = PackedPbr(factor.X, factor.Y, pixel);
            }
            ,
            PixelRecipeKind.Occlusion => row =>
            {
                foreach (ref Color32 pixel in row)
                    pixel = Grey(factor.X, pixel);
            }
            ,
            _ => null,
        };
    }

    /// <summary>glTF keeps roughness in green and metallic in blue; paint wants metallic in red and roughness in blue.</summary>
    public static Color32 PackedPbr(float metallic, float roughness, Color32 source) =>
        new((byte)MathF.Round(metallic * source.B), 0, (byte)MathF.Round(roughness * source.G), 255);

    private static Color32 Grey(float strength, Color32 source)
    {
        byte grey = (byte)MathF.Round(strength * (source.R - 255) + 255);
        return new Color32(grey, grey, grey, 255);
    }

    /// <summary>Multiplies in linear light, by a table for each channel.</summary>
    private static RowRewrite TintOf(Color factor)
    {
        Vector4 linear = factor.ToLinear();
        var table = new Color32[256];
        for (int level = 0; level < table.Length; level++)
        {
            Color grey = new Vector4(level / 255f);
            Color product = (Vector4)grey.ToLinear() * linear;
            table[level] = (Color32)product.ToSrgb();
        }

        return row =>
        {
            foreach (ref Color32 pixel in row)
                pixel = new Color32(table[pixel.R].R, table[pixel.G].G, table[pixel.B].B, table[pixel.A].A);
        };
    }
}
