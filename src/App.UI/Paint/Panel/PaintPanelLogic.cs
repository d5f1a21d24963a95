/*
 * Offers stateless functions to the controller, the colour card and the gradient picture. Element
 * ids are built from enum values, and the TryParse methods compare a given id with the ids those
 * same builders produce, so each naming rule is written once. Pixel sizes are clamped to 1 to 100
 * before rounding, and all rounding goes through one helper.
 */
using Velk.Core.Paint;

namespace Velk.App.UI;

/// <summary>The paint panel's names, visibility rules and conversions between sliders, brush values and texts.</summary>
public static class PaintPanelLogic
{
    public const string ToolIdPrefix = "paint-tool-";
    public const float SizeSliderMin = 1;
    public const float SizeSliderMax = 100;

    public static IReadOnlyList<float> ToonTonesOptions { get; } = [2, 3, 4];

    /// <summary>
    /// Brush and any value not listed get the brush id, so a new tool needs its own case here or it
    /// cannot be parsed back.
    /// </summary>
    public static string ToolId(PaintToolKind kind) => ToolIdPrefix + kind switch
    {
        PaintToolKind.Eraser => "eraser",
        PaintToolKind.Eyedropper => "eyedropper",
        PaintToolKind.Fill => "fill",
        PaintToolKind.Clear => "clear",
        _ => "brush",
    };

    public static string BrushKindId(PaintBrushKind kind) => $"paint-kind-{kind.ToString().ToLowerInvariant()}";

    public static string StyleId(PaintStyle style) => style switch
    {
        PaintStyle.Toon => "paint-style-toon",
        PaintStyle.Pbr => "paint-style-pbr",
        _ => "paint-style-white",
    };

    public static string ToonFlavorId(ToonFlavor flavor) =>
        flavor == ToonFlavor.Cel ? "paint-toon-flavor-cel" : "paint-toon-flavor-anime";

    public static string ToonTonesId(float tones) => $"paint-toon-tones-{(int)ToonParams.SnapTones(tones)}";

    /// <summary>
    /// On failure the result is false and kind is Brush, so callers must check the result to tell
    /// that from a real brush id.
    /// </summary>
    public static bool TryParseToolId(string? id, out PaintToolKind kind) =>
        TryParse(id, Enum.GetValues<PaintToolKind>(), ToolId, PaintToolKind.Brush, out kind);

    public static bool TryParseStyleId(string? id, out PaintStyle style) =>
        TryParse(id, Enum.GetValues<PaintStyle>(), StyleId, PaintStyle.WhiteModel, out style);

    public static bool TryParseToonFlavorId(string? id, out ToonFlavor flavor) =>
        TryParse(id, Enum.GetValues<ToonFlavor>(), ToonFlavorId, ToonFlavor.Anime, out flavor);

    public static bool TryParseToonTonesId(string? id, out float tones) =>
        TryParse(id, ToonTonesOptions, ToonTonesId, 3, out tones);

    public static bool IsDangerousTool(PaintToolKind kind) => kind == PaintToolKind.Clear;

    public static bool ShowPbrChannels(PaintStyle style) => style == PaintStyle.Pbr;

    public static bool ShowToonParams(PaintStyle style) => style == PaintStyle.Toon;

    public static bool ShowAnimeRows(ToonFlavor flavor) => flavor == ToonFlavor.Anime;

    public static bool ShowCelRows(ToonFlavor flavor) => flavor == ToonFlavor.Cel;

    public static bool ShowPressure(bool hasPenDevice) => hasPenDevice;

    public static bool ShowShareCapsule(bool strokeTouchesSharedTile) => strokeTouchesSharedTile;

    public static float SliderToUnit01(float sliderValue) => PaintMath.Unit(sliderValue / 100);

    public static float Unit01ToSlider(float unit01) => PaintMath.Unit(unit01) * 100;

    /// <summary>
    /// Gives 1 for 0.3 and 100 for 250. Halves go to the even neighbour: 2.5 becomes 2 and 3.5
    /// becomes 4.
    /// </summary>
    public static int SliderToPixelSize(float sliderValue) => Round(Math.Clamp(sliderValue, SizeSliderMin, SizeSliderMax));

    public static float PixelSizeToSlider(int pixelSize) => Math.Clamp(pixelSize, SizeSliderMin, SizeSliderMax);

    public static string FormatPercent(float unit01) => $"{Round(Unit01ToSlider(unit01))}%";

    public static string FormatPixelSize(int pixelSize) => $"{SliderToPixelSize(pixelSize)}";

    /// <summary>
    /// For example (0.5, 0.5, 0.6) scales to 127.5, 127.5 and 153, which round to 128, 128 and 153
    /// and print as #808099.
    /// </summary>
    public static string FormatHex(float r, float g, float b) => $"#{Byte(r):X2}{Byte(g):X2}{Byte(b):X2}";

    public static byte Byte(float unit01) => (byte)Round(PaintMath.Unit(unit01) * 255);

    public static float RingSizeDp(int pixelSize) => SliderToPixelSize(pixelSize);

    /// <summary>
    /// Moves a centre into the overlay's own coordinates and back by the radius: centre (200, 150),
    /// overlay corner (20, 10) and diameter 40 give (160, 120).
    /// </summary>
    public static Vector2 OverlayTopLeft(Vector2 centerDp, Vector2 overlayMinDp, float diameterDp) =>
        centerDp - overlayMinDp - new Vector2(diameterDp / 2);

    private static int Round(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>
    /// Picks the first option whose id matches, else the fallback. The second comparison tells the
    /// two apart: an unknown or null id differs from the fallback's id and gives false, while the
    /// fallback's own id gives true.
    /// </summary>
    private static bool TryParse<T>(string? id, IEnumerable<T> options, Func<T, string> idOf, T fallback, out T value)
    {
        value = options.FirstOrDefault(option => idOf(option) == id, fallback);
        return idOf(value) == id;
    }
}
