/*
 * Supplies the four paint materials by passing PaintMaterialFactory a packaged path, a shader name
 * to fall back on and a log tag; nothing is cached, so a caller should keep its material instead
 * of asking again.
 */
using Velk.Platform.Graphics;

namespace Velk.App.Paint;

/// <summary>Each call makes a new material, which the caller owns.</summary>
public static class PaintMaterials
{
    public static Material CreateBrushBlit() =>
        PaintMaterialFactory.CreateFrom("Materials/Paint-BrushBlit", "Paint/BrushBlit", "[PaintBlit]");

    public static Material CreateLayerComposite() =>
        PaintMaterialFactory.CreateFrom("Materials/Paint-LayerComposite", "Paint/LayerComposite", "[PaintComposite]");

    public static Material CreatePbr() => PaintMaterialFactory.CreateFrom("Materials/Paint-PBR", "Paint/PBR", "[PaintPBR]");

    public static Material CreateToon() => PaintMaterialFactory.CreateFrom("Materials/Paint-Toon", "Brisvel/Toon", "[PaintToon]");
}
