/*
 * Holds the fixed colours that the canvas backdrop and grid are drawn with, beside those for
 * islands, seams, handles and a heat ramp. Most fills are derived from a stroke colour at a lower
 * alpha, so a changed stroke carries over to its fill. Heat blends three private stops into one
 * colour.
 */
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>The palette of the UV canvas, which is dark in both themes.</summary>
public static class UvCanvasColors
{
    public const float SharedMarkerSizeDp = 7;

    public static readonly Color CanvasBg = Color.FromBytes(21, 21, 21);
    public static readonly Color TileBg = Color.FromBytes(26, 26, 26);
    public static readonly Color TileFrame = Color.FromBytes(110, 110, 114);
    public static readonly Color RegionBg = Color.FromBytes(36, 36, 36);
    public static readonly Color RegionBorder = Color.FromBytes(10, 132, 255);
    public static readonly Color GridMajor = Color.FromBytes(64, 64, 64);
    public static readonly Color GridMinor = Color.FromBytes(51, 51, 51);
    public static readonly Color GridFine = Color.FromBytes(42, 42, 42);
    public static readonly Color IslandStroke = Color.FromBytes(90, 200, 250);
    /// <summary>
    /// Static fields are initialised in textual order, so a stroke must stay above the fill or
    /// handle colour derived from it, or that would start from a default colour.
    /// </summary>
    public static readonly Color IslandFill = IslandStroke.WithAlpha(0.2f);
    public static readonly Color Seam = Color.FromBytes(255, 159, 10);
    public static readonly Color SelectedStroke = Color.FromBytes(255, 214, 10);
    public static readonly Color SelectedFill = SelectedStroke.WithAlpha(0.2f);
    public static readonly Color SharedStroke = Color.FromBytes(48, 209, 88);
    /// <summary>
    /// About 0.149, a little fainter than the 0.2 of the other fills.
    /// </summary>
    public static readonly Color SharedFill = SharedStroke.WithAlpha(38f / 255);
    public static readonly Color Handle = Color.FromBytes(229, 229, 234);
    public static readonly Color HandleActive = SelectedStroke;
    public static readonly Color Unmeasured = new(0.48f, 0.48f, 0.48f, 0.65f);

    /// <summary>
    /// The stops share one alpha, so the ramp changes colour but not opacity. A share of 0.25 lies
    /// midway between the first two: (0.575, 0.65, 0.525).
    /// </summary>
    private static readonly Color Cold = new(0.15f, 0.45f, 0.95f, 0.8f);
    private static readonly Color Warm = new(1, 0.85f, 0.1f, 0.8f);
    private static readonly Color Hot = new(0.95f, 0.15f, 0.1f, 0.8f);

    /// <summary>Blue at 0, yellow at a half, red from 1 on.</summary>
    public static Color Heat(float share) =>
        share < 0.5f ? Color.Lerp(Cold, Warm, 2 * share) : Color.Lerp(Warm, Hot, 2 * share - 1);
}
